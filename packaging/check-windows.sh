#!/usr/bin/env bash
# Publishes the Windows build and plays it under Wine on the display in $DISPLAY, in a Wine prefix of its own made
# fresh for the run: the exe's subsystem, icon and file version; the options and exit codes (3 without a display);
# a frame that is not blank; a race started by a real click and steered by held arrow keys; the pause menu's Quit;
# closing the window (Alt+F4); the saved data and the log under the Wine user's AppData\Local\Slopestorm; a saved
# level shown on the next start; a folder with spaces and non-ASCII letters; a second copy refused; and the game's
# sound through Wine's PulseAudio driver (into a null sink of its own, when a PulseAudio server answers).
# Screenshots and logs stay in OUT (default artifacts/windows-check).
#
#   DISPLAY=:N bash packaging/check-windows.sh [OUT]
set -uo pipefail
cd "$(dirname "$0")/.."
root="$(pwd)"
out="${1:-$root/artifacts/windows-check}"
build="$out/build"
rm -rf -- "$out"
mkdir -p -- "$out"

failures=0
pass() { echo "windows: ok   $*"; }
note() { echo "windows: note $*"; }
fail() { echo "windows: FAIL $*" >&2; failures=$((failures + 1)); }

if [ -z "${DISPLAY:-}" ]; then
    echo "windows: needs a display (DISPLAY is not set)" >&2
    exit 1
fi
for tool in wine xdotool import convert identify od; do
    if ! command -v "$tool" >/dev/null; then
        echo "windows: $tool is not installed" >&2
        exit 1
    fi
done

started=$(date +%s)
if ! timeout 600 dotnet publish src/Slopestorm -c Release -r win-x64 -o "$build" >"$out/publish.log" 2>&1; then
    tail -n 30 "$out/publish.log" >&2
    echo "windows: FAIL publishing" >&2
    exit 1
fi
exe="$build/Slopestorm.exe"
pass "published Slopestorm.exe, $(( $(stat -c %s "$exe") / 1024 / 1024 )) MiB, in $(( $(date +%s) - started )) s"

# The exe as Explorer sees it: a windowed program (no console window), the game's icon, its names and version.
le() { od -An -tu"$2" -j"$1" -N"$2" "$exe" | tr -d ' '; }
pe=$(le 60 4)
subsystem=$(le $((pe + 92)) 2)
[ "$subsystem" = "2" ] && pass "a windowed program (subsystem 2): Explorer opens no console for it" || fail "the exe's subsystem is $subsystem, not 2 (windowed)"
hex="$out/exe.hex"
od -An -v -tx1 "$exe" | tr -d ' \n' >"$hex"
utf16() { printf '%s' "$1" | od -An -v -tx1 | tr -d ' \n' | sed 's/../&00/g'; }
version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' src/Slopestorm/Slopestorm.csproj | head -n 1)"
for field in "ProductName=Slopestorm" "FileDescription=Slopestorm" "FileVersion=$version.0" "ProductVersion=$version"; do
    if grep -qE "$(utf16 "${field%%=*}")0000(0000)?$(utf16 "${field#*=}")" "$hex"; then
        pass "file version field ${field%%=*}: ${field#*=}"
    else
        fail "the exe has no version field ${field%%=*} = ${field#*=}"
    fi
done
ico="src/Slopestorm/Slopestorm.ico"
count=$(od -An -tu2 -j4 -N2 "$ico" | tr -d ' ')
icons=0
for i in $(seq 0 $((count - 1))); do
    size=$(od -An -tu4 -j$((6 + 16 * i + 8)) -N4 "$ico" | tr -d ' ')
    offset=$(od -An -tu4 -j$((6 + 16 * i + 12)) -N4 "$ico" | tr -d ' ')
    image="$(od -An -v -tx1 -j"$offset" -N"$size" "$ico" | tr -d ' \n')"
    grep -qF "$image" "$hex" && icons=$((icons + 1))
done
[ "$icons" -eq "$count" ] && [ "$count" -gt 0 ] && pass "the exe carries the game's icon ($count sizes of $ico)" || fail "the exe carries $icons of the icon's $count images"
rm -f "$hex"

# A fresh prefix; Wine's Mono and Gecko installers are not wanted (the game brings its own runtime).
prefix="$(mktemp -d /tmp/slopestorm-wine.XXXXXX)"
sink=""
sink_module=""
cleanup() {
    WINEPREFIX="$prefix" wineserver -k >/dev/null 2>&1
    [ -n "$sink_module" ] && pactl unload-module "$sink_module" >/dev/null 2>&1
    rm -rf -- "$prefix"
}
trap cleanup EXIT
export WINEPREFIX="$prefix" WINEDEBUG=-all WINEDLLOVERRIDES="mscoree=;mshtml="
boot_started=$(date +%s)
timeout 300 wineboot -i >"$out/wineboot.log" 2>&1 || note "wineboot ended with $? (see $out/wineboot.log)"
pass "a fresh Wine prefix in $(( $(date +%s) - boot_started )) s ($(wine --version 2>/dev/null))"

# Sound: a null sink of this run's own, so what is recorded is this game's and no one else's.
if command -v pactl >/dev/null && command -v parec >/dev/null && pactl info >/dev/null 2>&1; then
    sink="slopestorm-wine-$$"
    sink_module="$(pactl load-module module-null-sink sink_name="$sink" 2>/dev/null)" || sink=""
fi
[ -n "$sink" ] || note "no PulseAudio server: the sound is not checked"

# The game's window id, once it shows (up to 30 s); empty when it never does.
find_window() {
    local id=""
    for _ in $(seq 1 150); do
        id="$(xdotool search --name '^Slopestorm$' 2>/dev/null | head -n 1)"
        [ -n "$id" ] && break
        sleep 0.2
    done
    echo "$id"
}
game() { PULSE_SINK="${sink:-}" timeout "${GAME_TIMEOUT:-120}" wine "$exe" "$@"; }
winpath() { printf 'Z:%s' "${1//\//\\}"; }
shot() { import -window "$window" "$out/$1.png" 2>/dev/null; }
click() {
    local x y
    x=$(awk -v w="$width" -v f="$1" 'BEGIN { printf "%d", w * f }')
    y=$(awk -v h="$height" -v f="$2" 'BEGIN { printf "%d", h * f }')
    xdotool mousemove --window "$window" "$x" "$y" mousedown 1
    sleep 0.1
    xdotool mouseup 1
}
# The player's orange in a screenshot, left of the course map and below the top line: "X COUNT" (X none without any).
orange() {
    convert "$1" -scale 50% -depth 8 txt:- | awk -F'[,:() ]+' -v right="$2" 'NR > 1 {
        if ($3 > 180 && $4 > 50 && $4 < 150 && $5 < 90 && $3 - $4 > 70 && $1 < right && $2 > 20) { n++; sx += $1 }
    } END { if (n > 0) printf "%d %d\n", sx / n * 2, n; else print "none 0" }'
}
colours() { identify -format %k "$1" 2>/dev/null || echo 0; }

# Options that answer without a window.
version_out="$(game --version 2>&1)"; code=$?
[ $code -eq 0 ] && [[ "$version_out" == *"Slopestorm $version"* ]] && pass "--version: $version_out" || fail "--version (exit $code): $version_out"
help_out="$(game --help 2>&1)"; code=$?
[ $code -eq 0 ] && [[ "$help_out" == *'%LOCALAPPDATA%\Slopestorm'* ]] && pass "--help names the Windows folders" || fail "--help (exit $code): $help_out"
bad_out="$(game --no-such-option 2>&1)"; code=$?
[ $code -eq 2 ] && [[ "$bad_out" == *"Usage:"* ]] && pass "an unknown option prints the usage, exit 2" || fail "unknown option (exit $code): $bad_out"

# Without a display Wine's window system cannot start: the window layer's failure ends the run with 3 and a message.
nodisplay_out="$(PULSE_SINK="${sink:-}" timeout 120 env -u DISPLAY wine "$exe" --frames 5 2>&1)"; code=$?
[ $code -eq 3 ] && [[ "$nodisplay_out" == *"Slopestorm cannot start: the window could not be opened"* ]] \
    && pass "the window cannot be opened: exit 3 with a message" || fail "no window (exit $code): $(tail -n 3 <<<"$nodisplay_out")"
rm -rf -- "$prefix/drive_c/users/"*/AppData/Local/Slopestorm

# The start panel: a frame that is not blank, and the files where Windows keeps them.
game --seed 7 --frames 300 --screenshot "$(winpath "$out/start-panel.png")" >"$out/start.out" 2>&1; code=$?
if [ $code -eq 0 ] && [ -s "$out/start-panel.png" ] && [ "$(colours "$out/start-panel.png")" -gt 200 ]; then
    pass "--frames 300 --screenshot: a frame of $(colours "$out/start-panel.png") colours ($out/start-panel.png)"
else
    fail "start panel run (exit $code)"; tail -n 20 "$out/start.out" >&2
fi
data="$(find "$prefix/drive_c/users" -maxdepth 4 -type d -path '*/AppData/Local/Slopestorm' | head -n 1)"
# Where it should have been, for the messages below (and so no path below ever starts at /).
[ -n "$data" ] || data="$prefix/drive_c/users/$(id -un)/AppData/Local/Slopestorm"
log="$data/Logs/slopestorm.log"
if [ -n "$data" ] && [ -s "$data/prefs.db" ] && [ -s "$log" ]; then
    pass "prefs.db and Logs/slopestorm.log written under ${data#"$prefix/drive_c/"}"
else
    fail "no prefs.db and log under the Wine user's AppData/Local/Slopestorm: $(find "$prefix/drive_c/users" -name 'prefs.db' -o -name '*.log' | tr '\n' ' ')"
fi
head -n 1 "$log" 2>/dev/null | grep -q "==== Slopestorm .*OS Microsoft Windows.* renderer OpenGL" && pass "the log starts with the launch header (Windows, OpenGL)" \
    || fail "log header: $(head -n 1 "$log" 2>/dev/null)"

# A race: a real click on the start panel, then the arrow keys held; the pause menu's Quit ends it with 0.
GAME_TIMEOUT=180 game --seed 7 >"$out/race.out" 2>&1 &
game_pid=$!
window="$(find_window)"
if [ -n "$window" ]; then
    sleep 3
    eval "$(xdotool getwindowgeometry --shell "$window" | grep -E '^(WIDTH|HEIGHT)=')"
    width=$WIDTH height=$HEIGHT
    right=$((width * 2 / 5))
    recording=""
    if [ -n "$sink" ]; then
        timeout 8 parec -d "$sink.monitor" --format=s16le --rate=44100 --channels=2 >"$out/sound.raw" 2>/dev/null &
        recording=$!
    fi
    shot start-window
    click 0.5 0.6
    sleep 0.8
    shot race-0
    xdotool keydown Right; sleep 0.6; xdotool keyup Right
    shot race-right
    xdotool keydown Left; sleep 0.9; xdotool keyup Left
    shot race-left
    xdotool key Escape
    sleep 1
    shot pause-menu
    read -r x0 n0 < <(orange "$out/race-0.png" "$right")
    read -r x1 n1 < <(orange "$out/race-right.png" "$right")
    read -r x2 n2 < <(orange "$out/race-left.png" "$right")
    if [ "$x0" != none ] && [ "$x1" != none ] && [ "$x2" != none ] && [ "$x1" -gt $((x0 + 15)) ] && [ "$x2" -lt $((x1 - 15)) ]; then
        pass "steered by held arrow keys: the runner at x $x0, then $x1 (Right held), then $x2 (Left held)"
    else
        fail "the runner did not follow the arrow keys: x $x0, $x1, $x2 ($out/race-*.png)"
    fi
    read -r _ menu < <(orange "$out/pause-menu.png" "$right")
    [ "$menu" -gt 1000 ] && pass "Escape opens the pause menu ($out/pause-menu.png)" || fail "no pause menu after Escape ($out/pause-menu.png)"
    click 0.5 0.675
    [ -n "$recording" ] && wait "$recording"
else
    fail "no window named Slopestorm appeared"
fi
wait "$game_pid"; code=$?
if [ $code -eq 0 ] && grep -q "LevelStartEvent" "$log" 2>/dev/null; then
    pass "a race started by a click; Quit in the pause menu exits 0"
else
    fail "race run (exit $code)"; tail -n 20 "$out/race.out" >&2
fi
if [ -s "$out/sound.raw" ]; then
    read -r peak loud < <(od -An -td2 -v -w2 "$out/sound.raw" | awk '{ v = $1 < 0 ? -$1 : $1; if (v > m) m = v; if (v > 500) n++ } END { printf "%d %d\n", m, n }')
    [ "$peak" -gt 1000 ] && pass "the game is heard through Wine's PulseAudio driver (peak $peak, $loud loud samples)" \
        || fail "nothing heard from the game in the null sink (peak $peak)"
    rm -f "$out/sound.raw"
fi
if [ ! -s "$log" ]; then
    fail "no log at $log"
elif grep -qE "\] (ERROR|EXCEPTION|WARN) " "$log"; then
    fail "the log has warnings or errors:"; grep -E "\] (ERROR|EXCEPTION|WARN) " "$log" >&2
else
    pass "no warning or error in the log"
fi

# Closing the window (Alt+F4, which Windows turns into the window's close) ends the run with 0, the saved data closed.
closed_at=$(date +%s)
GAME_TIMEOUT=60 game >"$out/close.out" 2>&1 &
game_pid=$!
window="$(find_window)"
if [ -n "$window" ]; then
    sleep 2
    xdotool windowfocus "$window" 2>/dev/null
    xdotool key --window "$window" alt+F4
fi
wait "$game_pid"; code=$?
if [ $code -eq 0 ] && [ $(( $(date +%s) - closed_at )) -lt 50 ] && [ ! -e "$data/prefs.db-wal" ]; then
    pass "closing the window (Alt+F4) exits 0 with the saved data closed (no prefs.db-wal left)"
else
    fail "closing the window (exit $code after $(( $(date +%s) - closed_at )) s; $(ls "$data" | tr '\n' ' '))"
fi

# The saved level is read back: prefs.db is set to level 3 (kept as the number of levels won, 2), and the next start is at level 3.
if [ ! -s "$data/prefs.db" ]; then
    fail "no prefs.db to set a saved level in"
elif command -v sqlite3 >/dev/null; then
    sqlite3 "$data/prefs.db" "INSERT OR REPLACE INTO prefs (key, type, value) VALUES ('CurrentLevel_d_int', 'int', 2);"
    game --frames 120 --screenshot "$(winpath "$out/second-start.png")" >"$out/second.out" 2>&1; code=$?
    [ $code -eq 0 ] && tail -n 30 "$log" | grep -q "(level 3)" && pass "a second start shows the saved level 3 ($out/second-start.png)" \
        || fail "the second start (exit $code) is not at the saved level 3"
else
    fail "sqlite3 is not installed: the saved level is not checked"
fi

# A data folder with spaces and non-ASCII letters, SQLite's file included; a second copy on it is refused with 4.
odd='C:\users\Public\Zoë Müller\Saved games'
odd_unix="$prefix/drive_c/users/Public/Zoë Müller/Saved games"
# Still screens run at a lower frame rate, so these frames last 10 s (full rate) to 40 s (the still start panel).
GAME_TIMEOUT=120 game --data-dir "$odd" --frames 600 >"$out/odd.out" 2>&1 &
first=$!
for _ in $(seq 1 100); do [ -s "$odd_unix/prefs.db" ] && break; sleep 0.2; done
second_out="$(game --data-dir "$odd" --frames 30 2>&1)"; code=$?
[ $code -eq 4 ] && [[ "$second_out" == *"already running"* ]] && pass "a second copy on the same folder: exit 4" || fail "a second copy (exit $code): $second_out"
wait "$first"; code=$?
[ $code -eq 0 ] && [ -s "$odd_unix/prefs.db" ] && [ -s "$odd_unix/analytics/events.jsonl" ] \
    && pass "--data-dir \"$odd\": prefs.db and the analytics events written there" \
    || fail "--data-dir \"$odd\" (exit $code): $(find "$prefix/drive_c/users/Public" -maxdepth 3 | tr '\n' ' ')"

echo "windows: $failures failure(s) in $(( $(date +%s) - started )) s"
[ $failures -eq 0 ]
