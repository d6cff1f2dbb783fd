#!/usr/bin/env bash
# Installs the published game for the current user, or removes it again.
#
#   bash install.sh [BUILD]       install BUILD (default: the slopestorm folder beside this script, as in the
#                                 download, or artifacts/slopestorm-linux-x64 in the sources)
#   bash install.sh --uninstall   remove what the install put in place
#
# Copies the program's folder to ~/.local/lib/slopestorm/ with ~/.local/bin/slopestorm a link to the program, and
# puts a menu entry, its AppStream description and the icon under ~/.local/share/ (XDG_DATA_HOME and XDG_BIN_HOME
# are honoured when absolute). Saved games, settings and logs are never touched: the uninstall says where they are.
# Exit codes: 0 done, 1 no build to install, 2 HOME (or an XDG folder) cannot be used: unset, empty,
# relative, with a line break or another control character, or not UTF-8.
set -euo pipefail

if [ "${1:-}" = "-h" ] || [ "${1:-}" = "--help" ]; then
    sed -n '2,12p' "$0" | sed 's/^# \{0,1\}//'
    exit 0
fi

here="$(cd "$(dirname "$0")" && pwd)"
root="$(dirname "$here")"

refuse() {
    echo "install: $1" >&2
    exit 2
}

# A folder the files go under must name one place whatever the working folder is, and fit on one line of the
# menu entry: UTF-8 without a line break or another control character that its values cannot hold (a tab and a
# carriage return have escapes there).
check_folder() {
    local name="$1" value="$2"
    case "$value" in *$'\n'*) refuse "$name contains a line break; set it to a plain absolute folder" ;; esac
    case "${value//[$'\t\r']/}" in
        *[$'\001'-$'\037\177']*) refuse "$name contains a control character; set it to a plain absolute folder" ;;
    esac
    if command -v iconv >/dev/null 2>&1 && ! printf '%s' "$value" | iconv -f UTF-8 -t UTF-8 >/dev/null 2>&1; then
        refuse "$name is not valid UTF-8 text, which a menu entry cannot name; set it to another folder"
    fi
}

# Without trailing slashes, so the paths shown and written read as one would type them (the root becomes "").
trim_slashes() {
    local value="$1"
    while [ "$value" != "${value%/}" ]; do value="${value%/}"; done
    printf '%s' "$value"
}

if [ -z "${HOME+set}" ]; then
    refuse "HOME is not set; set it to your home folder (an absolute path)"
fi
case "$HOME" in
    "") refuse "HOME is empty; set it to your home folder (an absolute path)" ;;
    /*) ;;
    *) refuse "HOME is not an absolute path (\"$HOME\"); set it to your home folder, starting with /" ;;
esac
check_folder HOME "$HOME"
home="$(trim_slashes "$HOME")"

# The base directory rules ignore a relative (or empty) path in these variables: VAR gets the variable's folder or
# the default under the home folder.
xdg_base() {
    local var="$1" name="$2" fallback="$3" value="${!2:-}"
    case "$value" in
        /*)
            check_folder "$name" "$value"
            printf -v "$var" '%s' "$(trim_slashes "$value")"
            ;;
        *) printf -v "$var" '%s' "$fallback" ;;
    esac
}
xdg_base data_home XDG_DATA_HOME "$home/.local/share"
xdg_base bin_home XDG_BIN_HOME "$home/.local/bin"
xdg_base state_home XDG_STATE_HOME "$home/.local/state"

bin="$bin_home/slopestorm"
lib="$home/.local/lib/slopestorm"
desktop="$data_home/applications/slopestorm.desktop"
icon="$data_home/icons/hicolor/256x256/apps/slopestorm.png"
metainfo_name="io.github.slopestorm.slopestorm.metainfo.xml"
metainfo="$data_home/metainfo/$metainfo_name"

refresh_caches() {
    # The MIME cache only serves entries with MIME types, which this one lacks: refresh one that is there, never
    # start one.
    if command -v update-desktop-database >/dev/null 2>&1 && [ -f "$data_home/applications/mimeinfo.cache" ]; then
        update-desktop-database -q "$data_home/applications" 2>/dev/null || true
    fi
    if command -v gtk-update-icon-cache >/dev/null 2>&1 && [ -f "$data_home/icons/hicolor/index.theme" ]; then
        gtk-update-icon-cache -q -t "$data_home/icons/hicolor" 2>/dev/null || true
    fi
}

# Older builds unpacked their native libraries here on the first start; the uninstall takes them away too. A
# relative base depends on the folder the game was started from, so the uninstall cannot tell where that was.
unpack_base="${DOTNET_BUNDLE_EXTRACT_BASE_DIR:-$home/.net}"
unpacked="$unpack_base/slopestorm"

if [ "${1:-}" = "--uninstall" ]; then
    # What the install writes, and the copies it renames into place should a stopped install have left one.
    for f in "$bin" "$desktop" "$icon" "$metainfo" "$bin.new" "$desktop.new" "$metainfo.new"; do
        if [ -e "$f" ] || [ -L "$f" ]; then
            rm -f -- "$f"
            echo "removed $f"
        fi
    done
    for d in "$lib" "$lib.new" "$lib.old"; do
        if [ -e "$d" ] || [ -L "$d" ]; then
            rm -rf -- "$d"
            echo "removed $d"
        fi
    done
    case "$unpack_base" in
        /*)
            if [ -d "$unpacked" ]; then
                rm -rf -- "$unpacked"
                echo "removed $unpacked"
            fi
            ;;
        *) echo "note: DOTNET_BUNDLE_EXTRACT_BASE_DIR is relative; the libraries unpacked under it were left alone" ;;
    esac
    refresh_caches
    echo "Saved data stays in $data_home/slopestorm and logs in $state_home/slopestorm; delete them by hand if you want them gone."
    exit 0
fi

# In the download this script sits beside the program's folder; in the sources, under packaging/.
if [ -n "${1:-}" ]; then
    build="$1"
elif [ -x "$here/slopestorm/Slopestorm" ]; then
    build="$here/slopestorm"
else
    build="$root/artifacts/slopestorm-linux-x64"
fi
program="$build/Slopestorm"
if [ ! -x "$program" ]; then
    echo "install: no program at $program; publish it first:" >&2
    echo "  dotnet publish src/Slopestorm -c Release -r linux-x64 -o artifacts/slopestorm-linux-x64" >&2
    exit 1
fi

# A value in the desktop entry: backslash, line break, tab and carriage return as the string escapes \\ \n \t \r,
# and a leading space as \s (readers drop it otherwise).
entry_value() {
    local bs='\' value="$1"
    value="${value//"$bs"/"$bs$bs"}"
    value="${value//$'\n'/"${bs}n"}"
    value="${value//$'\t'/"${bs}t"}"
    value="${value//$'\r'/"${bs}r"}"
    case "$value" in " "*) value="${bs}s${value# }" ;; esac
    printf '%s' "$value"
}

# Exec's program as one quoted argument: " ` $ and \ escaped by a backslash inside the quotes and % doubled so it
# is no field code; the whole then takes the string escapes like any value.
exec_value() {
    local bs='\' value="$1"
    value="${value//"$bs"/"$bs$bs"}"
    value="${value//'"'/"$bs\""}"
    value="${value//'`'/"$bs\`"}"
    value="${value//'$'/"$bs\$"}"
    value="${value//'%'/%%}"
    entry_value "\"$value\""
}

mkdir -p -- "$bin_home" "$(dirname "$lib")" "$(dirname "$desktop")" "$(dirname "$icon")" "$(dirname "$metainfo")"
# The program and its native libraries are copied beside the old folder and swapped in, so a running game keeps
# its files; the link then names the new program.
rm -rf -- "$lib.new" "$lib.old"
mkdir -- "$lib.new"
cp -R -- "$build/." "$lib.new/"
chmod 755 "$lib.new/Slopestorm"
if [ -e "$lib" ] || [ -L "$lib" ]; then
    mv -- "$lib" "$lib.old"
fi
mv -- "$lib.new" "$lib"
rm -rf -- "$lib.old"
ln -sfn -- "$lib/Slopestorm" "$bin.new"
mv -fT -- "$bin.new" "$bin"

# The program draws its own icon.
"$bin" --write-icon "$icon"

cat > "$desktop.new" <<ENTRY
[Desktop Entry]
Type=Application
Version=1.0
Name=Slopestorm
GenericName=Downhill race
Comment=Race down a snowy mountain ahead of the avalanche
Exec=$(exec_value "$bin")
Icon=$(entry_value "$icon")
Terminal=false
Categories=Game;ActionGame;
Keywords=race;ski;snow;avalanche;
StartupNotify=true
StartupWMClass=Slopestorm
ENTRY
mv -f -- "$desktop.new" "$desktop"

# The description software centres show, beside this script in the download and under packaging/linux/ in the sources.
metainfo_source=""
for candidate in "$here/$metainfo_name" "$here/linux/$metainfo_name"; do
    [ -f "$candidate" ] && { metainfo_source="$candidate"; break; }
done
if [ -n "$metainfo_source" ]; then
    cp -- "$metainfo_source" "$metainfo.new"
    chmod 644 "$metainfo.new"
    mv -f -- "$metainfo.new" "$metainfo"
fi
refresh_caches

echo "installed $lib"
echo "installed $bin -> $lib/Slopestorm"
echo "installed $desktop"
echo "installed $icon"
if [ -n "$metainfo_source" ]; then
    echo "installed $metainfo"
else
    echo "note: no $metainfo_name beside this script; software centres will not describe the game"
fi
case ":$PATH:" in
    *":$bin_home:"*) ;;
    *) echo "note: $bin_home is not on your PATH; start the game from the menu or as $bin" ;;
esac
