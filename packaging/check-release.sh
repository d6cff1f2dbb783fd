#!/usr/bin/env bash
# Makes the player's download (slopestorm-linux-x64.tar.gz, with packaging/make-archives.sh), unpacks it and checks
# it as a player's machine would run it: without the .NET SDK (hidden from the process where the system allows,
# and never on its PATH), in a fresh home folder, in one that does not exist yet and in one that is read-only but
# for the game's data and state folders, on the display in $DISPLAY. It checks the options and exit codes, plays
# into a race with real mouse clicks (xdotool), and installs and removes the build with the download's install.sh.
# Screenshots and logs stay in OUT (default artifacts/release-check).
#
#   DISPLAY=:N bash packaging/check-release.sh [OUT]
set -uo pipefail
cd "$(dirname "$0")/.."
root="$(pwd)"
out="${1:-$root/artifacts/release-check}"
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
tarball="$out/archives/slopestorm-linux-x64.tar.gz"
if ! timeout 600 bash packaging/make-archives.sh --out "$out/archives" linux-x64 >"$out/archives.log" 2>&1; then
    tail -n 30 "$out/archives.log" >&2
    echo "release: FAIL making the download" >&2
    exit 1
fi
mkdir -p "$out/download"
if ! tar -C "$out/download" -xzf "$tarball"; then
    echo "release: FAIL the download does not unpack" >&2
    exit 1
fi
download="$out/download/slopestorm-linux-x64"
build="$download/slopestorm"
program="$build/Slopestorm"
listing="$(cd "$download" && find . -mindepth 1 | sort | tr '\n' ' ')"
expected="./LICENSE ./install.sh ./io.github.slopestorm.slopestorm.metainfo.xml ./slopestorm ./slopestorm/Slopestorm ./slopestorm/libe_sqlite3.so ./slopestorm/libraylib.so "
[ "$listing" = "$expected" ] && pass "the download holds the program folder, install.sh, the AppStream file and LICENSE" \
    || fail "the download holds: $listing"
size=$(stat -c %s "$tarball")
pass "made the download, $((size / 1024 / 1024)) MiB, in $(( $(date +%s) - started )) s"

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
tools="$out/tools"
mkdir -p "$home" "$tools"
# A PATH with no dotnet on it: only the tools the checks themselves use.
for tool in sh cat timeout; do ln -sf "$(command -v "$tool")" "$tools/$tool"; done
player() {
    env -i HOME="$home" PATH="$tools" DISPLAY="${DISPLAY:-}" XAUTHORITY="${XAUTHORITY:-}" "${hide_sdk[@]}" "$@"
}
log="$home/.local/state/slopestorm/slopestorm.log"

# Options that answer without a window.
version_out="$(player "$program" --version 2>&1)"; code=$?
[ $code -eq 0 ] && [[ "$version_out" == "Slopestorm "* ]] && pass "--version: $version_out" || fail "--version (exit $code): $version_out"
help_out="$(player "$program" --help 2>&1)"; code=$?
[ $code -eq 0 ] && [[ "$help_out" == *"Exit codes"* ]] && pass "--help" || fail "--help (exit $code)"
bad_out="$(player "$program" --no-such-option 2>&1)"; code=$?
[ $code -eq 2 ] && [[ "$bad_out" == *"Usage:"* ]] && pass "an unknown option prints the usage, exit 2" || fail "unknown option (exit $code)"
player_nodisplay() { env -i HOME="$home" PATH="$tools" "${hide_sdk[@]}" "$@"; }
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

# The native libraries are found beside the program: nothing is unpacked into the home folder.
[ ! -e "$home/.net" ] && pass "nothing unpacked into ~/.net" || fail "the program unpacked into $home/.net: $(find "$home/.net" | head -n 5)"

# A home folder that does not exist yet: the game makes its data and state folders and nothing else.
new_home="$out/new-home/player"
env -i HOME="$new_home" PATH="$tools" DISPLAY="${DISPLAY:-}" XAUTHORITY="${XAUTHORITY:-}" "${hide_sdk[@]}" \
    timeout 120 "$program" --seed 7 --frames 60 --screenshot "$out/new-home.png" >"$out/new-home.out" 2>&1; code=$?
strays="$(find "$new_home" -mindepth 1 -not -path "$new_home/.local" -not -path "$new_home/.local/share" -not -path "$new_home/.local/state" \
    -not -path "$new_home/.local/share/slopestorm*" -not -path "$new_home/.local/state/slopestorm*" 2>/dev/null)"
if [ $code -eq 0 ] && [ -s "$new_home/.local/share/slopestorm/prefs.db" ] && [ -s "$new_home/.local/state/slopestorm/slopestorm.log" ] && [ -z "$strays" ]; then
    pass "a home folder that did not exist: only the data and state folders made"
else
    fail "a home folder that did not exist (exit $code; also made: $strays)"; tail -n 20 "$out/new-home.out" >&2
fi

# A home folder that is read-only but for the game's data and state folders: a bind mount made read-only where a
# private mount namespace can be made (root, whom file modes do not stop), file modes otherwise.
ro_home="$out/ro-home"
mkdir -p "$ro_home/.local/share/slopestorm" "$ro_home/.local/state/slopestorm"
ro_mount=()
if [ "$(id -u)" = "0" ] && unshare -m true 2>/dev/null; then
    # Inside the namespace: the two folders become mounts of their own, the home over them read-only, the SDK hidden.
    ro_mount=("$(command -v unshare)" -m "$(command -v sh)" -c '
        m="$3"
        "$m" --bind "$1/.local/share/slopestorm" "$1/.local/share/slopestorm" &&
        "$m" --bind "$1/.local/state/slopestorm" "$1/.local/state/slopestorm" &&
        "$m" --rbind "$1" "$1" && "$m" -o remount,bind,ro "$1" &&
        "$m" -t tmpfs none "$2" || exit 97
        if (: > "$1/.probe") 2>/dev/null; then echo "the home folder is still writable" >&2; exit 98; fi
        shift 3; exec "$@"' sh "$ro_home" "$sdk_dir" "$(command -v mount)")
else
    chmod 555 "$ro_home" "$ro_home/.local" "$ro_home/.local/share" "$ro_home/.local/state"
fi
env -i HOME="$ro_home" PATH="$tools" DISPLAY="${DISPLAY:-}" XAUTHORITY="${XAUTHORITY:-}" "${ro_mount[@]}" \
    timeout 120 "$program" --seed 7 --frames 60 --screenshot "$out/ro-home.png" >"$out/ro-home.out" 2>&1; code=$?
chmod 755 "$ro_home" "$ro_home/.local" "$ro_home/.local/share" "$ro_home/.local/state"
ro_log="$ro_home/.local/state/slopestorm/slopestorm.log"
if [ $code -eq 0 ] && [ -s "$ro_home/.local/share/slopestorm/prefs.db" ] && [ -s "$ro_log" ] && ! grep -qE "\] (ERROR|EXCEPTION|WARN) " "$ro_log"; then
    pass "a read-only home folder with writable data and state folders${ro_mount:+ (read-only bind mount)}"
else
    fail "a read-only home folder (exit $code)"; tail -n 20 "$out/ro-home.out" >&2
fi

# Full screen fills the screen; --data-dir and --reset-progress keep to their folder and their key.
player timeout 120 "$program" --fullscreen --data-dir "$out/data" --reset-progress --frames 60 --screenshot "$out/fullscreen.png" >"$out/fullscreen.out" 2>&1; code=$?
width=$(od -An -tu1 -j16 -N4 "$out/fullscreen.png" 2>/dev/null | awk '{print $1*16777216+$2*65536+$3*256+$4}')
[ $code -eq 0 ] && [ -f "$out/data/prefs.db" ] && grep -q "Progress reset" "$log" && pass "--fullscreen --data-dir --reset-progress (frame $width px wide)" \
    || fail "--fullscreen --data-dir --reset-progress (exit $code)"

# Install and remove for a player with a fresh home, with the download's own install.sh.
inst_home="$out/install-home"
mkdir -p "$inst_home"
metainfo="$inst_home/.local/share/metainfo/io.github.slopestorm.slopestorm.metainfo.xml"
if env -i HOME="$inst_home" PATH="/usr/bin:/bin" bash "$download/install.sh" >"$out/install.out" 2>&1 \
    && [ "$(readlink "$inst_home/.local/bin/slopestorm")" = "$inst_home/.local/lib/slopestorm/Slopestorm" ] \
    && [ -x "$inst_home/.local/lib/slopestorm/Slopestorm" ] && [ -f "$inst_home/.local/lib/slopestorm/libraylib.so" ] \
    && [ -s "$inst_home/.local/share/icons/hicolor/256x256/apps/slopestorm.png" ] && [ -s "$metainfo" ] \
    && grep -q "^Exec=\"$inst_home/.local/bin/slopestorm\"$" "$inst_home/.local/share/applications/slopestorm.desktop"; then
    pass "installed for a fresh home: ~/.local/lib/slopestorm, the link ~/.local/bin/slopestorm, menu entry, icon, AppStream file"
else
    fail "install"; cat "$out/install.out" >&2
fi
if command -v appstreamcli >/dev/null; then
    appstreamcli validate --no-net "$metainfo" >"$out/appstream.out" 2>&1 && pass "the installed AppStream file validates" \
        || { fail "appstreamcli validate"; cat "$out/appstream.out" >&2; }
fi
# The installed program, started through its link as the menu starts it.
env -i HOME="$inst_home" PATH="$tools" DISPLAY="${DISPLAY:-}" XAUTHORITY="${XAUTHORITY:-}" "${hide_sdk[@]}" \
    timeout 120 "$inst_home/.local/bin/slopestorm" --frames 30 >"$out/installed.out" 2>&1; code=$?
[ $code -eq 0 ] && [ ! -e "$inst_home/.net" ] && pass "the installed game starts through its link" || { fail "the installed game (exit $code)"; tail -n 20 "$out/installed.out" >&2; }
rm -rf -- "$inst_home/.local/share/slopestorm" "$inst_home/.local/state/slopestorm"
if env -i HOME="$inst_home" PATH="/usr/bin:/bin" bash "$download/install.sh" --uninstall >>"$out/install.out" 2>&1 \
    && [ -z "$(find "$inst_home" -type f -o -type l)" ]; then
    pass "uninstalled: nothing left"
else
    fail "uninstall left: $(find "$inst_home" -type f -o -type l)"
fi

echo "release: $failures failure(s) in $(( $(date +%s) - started )) s"
[ $failures -eq 0 ]
