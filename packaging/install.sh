#!/usr/bin/env bash
# Installs the published game for the current user, or removes it again.
#
#   bash packaging/install.sh [BUILD]       install BUILD (default: artifacts/slopestorm-linux-x64)
#   bash packaging/install.sh --uninstall   remove what the install put in place
#
# Installs the program as ~/.local/bin/slopestorm, a menu entry as
# ~/.local/share/applications/slopestorm.desktop and the icon as
# ~/.local/share/icons/hicolor/256x256/apps/slopestorm.png (XDG_DATA_HOME and XDG_BIN_HOME are honoured).
# Saved games, settings and logs are never touched: the uninstall says where they are.
set -euo pipefail

here="$(cd "$(dirname "$0")" && pwd)"
root="$(dirname "$here")"

# The base directory rules ignore a relative path in these variables.
data_home="$HOME/.local/share"
case "${XDG_DATA_HOME:-}" in /*) data_home="$XDG_DATA_HOME" ;; esac
bin_home="$HOME/.local/bin"
case "${XDG_BIN_HOME:-}" in /*) bin_home="$XDG_BIN_HOME" ;; esac

bin="$bin_home/slopestorm"
desktop="$data_home/applications/slopestorm.desktop"
icon="$data_home/icons/hicolor/256x256/apps/slopestorm.png"

refresh_caches() {
    if command -v update-desktop-database >/dev/null 2>&1; then
        update-desktop-database -q "$data_home/applications" 2>/dev/null || true
    fi
    if command -v gtk-update-icon-cache >/dev/null 2>&1 && [ -f "$data_home/icons/hicolor/index.theme" ]; then
        gtk-update-icon-cache -q -t "$data_home/icons/hicolor" 2>/dev/null || true
    fi
}

# The single-file program unpacks its native libraries here on its first start.
unpacked="${DOTNET_BUNDLE_EXTRACT_BASE_DIR:-$HOME/.net}/slopestorm"

if [ "${1:-}" = "--uninstall" ]; then
    for f in "$bin" "$desktop" "$icon"; do
        if [ -e "$f" ] || [ -L "$f" ]; then
            rm -f -- "$f"
            echo "removed $f"
        fi
    done
    if [ -d "$unpacked" ]; then
        rm -rf -- "$unpacked"
        echo "removed $unpacked"
    fi
    refresh_caches
    echo "Saved data stays in ${XDG_DATA_HOME:-$HOME/.local/share}/slopestorm and logs in ${XDG_STATE_HOME:-$HOME/.local/state}/slopestorm; delete them by hand if you want them gone."
    exit 0
fi
if [ "${1:-}" = "-h" ] || [ "${1:-}" = "--help" ]; then
    sed -n '2,10p' "$0" | sed 's/^# \{0,1\}//'
    exit 0
fi

build="${1:-$root/artifacts/slopestorm-linux-x64}"
program="$build/Slopestorm"
if [ ! -x "$program" ]; then
    echo "install: no program at $program; publish it first:" >&2
    echo "  dotnet publish src/Slopestorm -c Release -r linux-x64 -o artifacts/slopestorm-linux-x64" >&2
    exit 1
fi

mkdir -p -- "$bin_home" "$(dirname "$desktop")" "$(dirname "$icon")"
# Copy beside the old one and rename over it, so a running game keeps its file.
cp -- "$program" "$bin.new"
chmod 755 "$bin.new"
mv -f -- "$bin.new" "$bin"

# The program draws its own icon.
"$bin" --write-icon "$icon"

# The desktop entry's Exec line quotes the path: ", `, $ and \ escaped inside the quotes, each backslash doubled
# again for the entry's string format, and % doubled so it is no field code.
exec_path="$(printf '%s' "$bin" | sed -e 's/\\/\\\\\\\\/g' -e 's/"/\\\\"/g' -e 's/`/\\\\`/g' -e 's/\$/\\\\$/g' -e 's/%/%%/g')"
cat > "$desktop.new" <<ENTRY
[Desktop Entry]
Type=Application
Version=1.0
Name=Slopestorm
GenericName=Downhill race
Comment=Race down a snowy mountain ahead of the avalanche
Exec="$exec_path"
Icon=$icon
Terminal=false
Categories=Game;ActionGame;
Keywords=race;ski;snow;avalanche;
StartupNotify=true
StartupWMClass=Slopestorm
ENTRY
mv -f -- "$desktop.new" "$desktop"
refresh_caches

echo "installed $bin"
echo "installed $desktop"
echo "installed $icon"
case ":$PATH:" in
    *":$bin_home:"*) ;;
    *) echo "note: $bin_home is not on your PATH; start the game from the menu or as $bin" ;;
esac
