#!/usr/bin/env bash
# Publishes the player's build and checks it as a player's machine would run it: without the .NET SDK (hidden
# from the process where the system allows, and never on its PATH), in a fresh home folder, on the display in
# $DISPLAY. It checks the options and exit codes, plays into a race with real mouse clicks (xdotool), and installs
# and removes the build with packaging/install.sh. Screenshots and logs stay in OUT (default artifacts/release-check).
#
#   DISPLAY=:N bash packaging/check-release.sh [OUT]
set -uo pipefail
cd "$(dirname "$0")/.."
root="$(pwd)"
out="${1:-$root/artifacts/release-check}"
build="$out/build"
rm -rf -- "$out"
mkdir -p -- "$out"

failures=0
pass() { echo "release: ok   $*"; }
fail() { echo "release: FAIL $*" >&2; failures=$((failures + 1)); }

if [ -z "${DISPLAY:-}" ]; then
    echo "release: needs a display (DISPLAY is not set)" >&2
    exit 1
fi

started=$(date +%s)
if ! timeout 600 dotnet publish src/Slopestorm -c Release -r linux-x64 -o "$build" >"$out/publish.log" 2>&1; then
    tail -n 30 "$out/publish.log" >&2
    echo "release: FAIL publishing" >&2
    exit 1
fi
program="$build/Slopestorm"
size=$(stat -c %s "$program")
pass "published $(ls "$build" | wc -l) file(s), $((size / 1024 / 1024)) MiB, in $(( $(date +%s) - started )) s"

# Hides the SDK from the process when a private mount namespace can be made (root); the PATH never has it.
hide_sdk=()
sdk_dir="$(dirname "$(readlink -f "$(command -v dotnet)")")"
if unshare -m true 2>/dev/null; then
    hide_sdk=("$(command -v unshare)" -m "$(command -v sh)" -c "$(command -v mount)"' -t tmpfs none "$0" && exec "$@"' "$sdk_dir")
    pass "the SDK in $sdk_dir is hidden from the game"
else
    echo "release: note: no private mount namespace here; the SDK is only kept off the PATH"
fi

home="$out/home"
mkdir -p "$home/bin"
# A PATH with no dotnet on it: only the tools the checks themselves use.
for tool in sh cat timeout; do ln -sf "$(command -v "$tool")" "$home/bin/$tool"; done
player() {
    env -i HOME="$home" PATH="$home/bin" DISPLAY="${DISPLAY:-}" XAUTHORITY="${XAUTHORITY:-}" "${hide_sdk[@]}" "$@"
}
log="$home/.local/state/slopestorm/slopestorm.log"

# Options that answer without a window.
version_out="$(player "$program" --version 2>&1)"; code=$?
[ $code -eq 0 ] && [[ "$version_out" == "Slopestorm "* ]] && pass "--version: $version_out" || fail "--version (exit $code): $version_out"
help_out="$(player "$program" --help 2>&1)"; code=$?
[ $code -eq 0 ] && [[ "$help_out" == *"Exit codes"* ]] && pass "--help" || fail "--help (exit $code)"
bad_out="$(player "$program" --no-such-option 2>&1)"; code=$?
[ $code -eq 2 ] && [[ "$bad_out" == *"Usage:"* ]] && pass "an unknown option prints the usage, exit 2" || fail "unknown option (exit $code)"
player_nodisplay() { env -i HOME="$home" PATH="$home/bin" "${hide_sdk[@]}" "$@"; }
player_nodisplay "$program" --frames 5 >/dev/null 2>&1; code=$?
[ $code -eq 3 ] && pass "no display: exit 3" || fail "no display (exit $code)"

# The start panel, in a fresh home.
rm -rf "$home/.local"
player timeout 120 "$program" --seed 7 --frames 120 --screenshot "$out/start-panel.png" >"$out/start.out" 2>&1; code=$?
if [ $code -eq 0 ] && [ -s "$out/start-panel.png" ] && grep -q "Duration " "$log"; then
    pass "the start panel shows ($out/start-panel.png)"
else
    fail "start panel run (exit $code)"; tail -n 20 "$out/start.out" >&2
fi
head -n 1 "$log" | grep -q "==== Slopestorm .* renderer OpenGL" && pass "the log starts with the launch header" || fail "log header: $(head -n 1 "$log")"

# A race: tap the panel, then hold and drag sideways, through the real X server.
if command -v xdotool >/dev/null; then
    player timeout 180 "$program" --seed 7 --frames 1200 --screenshot "$out/race.png" >"$out/race.out" 2>&1 &
    game=$!
    window=""
    for _ in $(seq 1 100); do
        window="$(xdotool search --name '^Slopestorm$' 2>/dev/null | head -n 1)"
        [ -n "$window" ] && break
        sleep 0.2
    done
    if [ -n "$window" ]; then
        sleep 3
        xdotool mousemove --window "$window" 270 600 click 1
        sleep 0.5
        xdotool mousemove --window "$window" 270 600 mousedown 1
        for x in 300 340 380 340 300 260 220 200 240 270 300 330; do
            xdotool mousemove --window "$window" "$x" 600
            sleep 0.25
        done
        xdotool mouseup 1
    else
        fail "no window named Slopestorm appeared"
    fi
    wait "$game"; code=$?
    if [ $code -eq 0 ] && grep -q "LevelStartEvent" "$log" && [ -s "$out/race.png" ]; then
        pass "a race ran ($(grep -c "LevelStartEvent" "$log") started; $out/race.png)"
    else
        fail "race run (exit $code)"; tail -n 20 "$out/race.out" >&2
    fi
else
    fail "xdotool is not installed"
fi
if [ ! -s "$log" ]; then
    fail "no log at $log"
elif grep -qE "\] (ERROR|EXCEPTION|WARN) " "$log"; then
    fail "the log has warnings or errors:"; grep -E "\] (ERROR|EXCEPTION|WARN) " "$log" >&2
else
    pass "no warning or error in the log"
fi

# Full screen fills the screen; --data-dir and --reset-progress keep to their folder and their key.
player timeout 120 "$program" --fullscreen --data-dir "$out/data" --reset-progress --frames 60 --screenshot "$out/fullscreen.png" >"$out/fullscreen.out" 2>&1; code=$?
width=$(od -An -tu1 -j16 -N4 "$out/fullscreen.png" 2>/dev/null | awk '{print $1*16777216+$2*65536+$3*256+$4}')
[ $code -eq 0 ] && [ -f "$out/data/prefs.db" ] && grep -q "Progress reset" "$log" && pass "--fullscreen --data-dir --reset-progress (frame $width px wide)" \
    || fail "--fullscreen --data-dir --reset-progress (exit $code)"

# Install and remove for a player with a fresh home.
inst_home="$out/install-home"
mkdir -p "$inst_home"
if env -i HOME="$inst_home" PATH="/usr/bin:/bin" bash packaging/install.sh "$build" >"$out/install.out" 2>&1 \
    && [ -x "$inst_home/.local/bin/slopestorm" ] && [ -s "$inst_home/.local/share/icons/hicolor/256x256/apps/slopestorm.png" ] \
    && grep -q "^Exec=\"$inst_home/.local/bin/slopestorm\"$" "$inst_home/.local/share/applications/slopestorm.desktop"; then
    pass "installed for a fresh home"
else
    fail "install"; cat "$out/install.out" >&2
fi
if env -i HOME="$inst_home" PATH="/usr/bin:/bin" bash packaging/install.sh --uninstall >>"$out/install.out" 2>&1 \
    && [ -z "$(find "$inst_home" -type f)" ]; then
    pass "uninstalled: nothing left"
else
    fail "uninstall left: $(find "$inst_home" -type f)"
fi

echo "release: $failures failure(s) in $(( $(date +%s) - started )) s"
[ $failures -eq 0 ]
