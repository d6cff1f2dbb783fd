#!/usr/bin/env bash
# Publishes the player's builds and packs each for download:
#
#   slopestorm-linux-x64.tar.gz   slopestorm-linux-x64/: install.sh, the AppStream description, LICENSE, and
#                                 slopestorm/, the program with its native libraries
#   slopestorm-windows-x64.zip    Slopestorm.exe, LICENSE and "How to play.txt"
#   slopestorm-macos-arm64.zip    Slopestorm.app (Apple silicon)
#   slopestorm-macos-x64.zip      Slopestorm.app (Intel)
#
#   bash packaging/make-archives.sh [--out DIR] [linux-x64] [win-x64] [osx-arm64] [osx-x64]
#
# Without a system named, all four are made. The archives go to DIR (default artifacts/archives), the published
# folders to DIR/publish/RID. The macOS icon is drawn by the game itself (--write-icon), so it needs a build that
# runs here: the Linux one when it is made too, the sources' otherwise. Exit codes: 0 done, 1 a step failed,
# 2 bad arguments.
set -euo pipefail
cd "$(dirname "$0")/.."
root="$(pwd)"

out="$root/artifacts/archives"
rids=()
while [ $# -gt 0 ]; do
    case "$1" in
        --out)
            [ $# -ge 2 ] || { echo "make-archives: --out needs a folder" >&2; exit 2; }
            out="$2"
            shift 2
            ;;
        linux-x64 | win-x64 | osx-arm64 | osx-x64)
            rids+=("$1")
            shift
            ;;
        -h | --help)
            sed -n '2,15p' "$0" | sed 's/^# \{0,1\}//'
            exit 0
            ;;
        *)
            echo "make-archives: unknown argument \"$1\" (linux-x64, win-x64, osx-arm64, osx-x64 or --out DIR)" >&2
            exit 2
            ;;
    esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64 osx-x64)
# The Linux build first: its program draws the icon the macOS bundles carry.
ordered=()
for rid in linux-x64 win-x64 osx-arm64 osx-x64; do
    for wanted in "${rids[@]}"; do
        [ "$wanted" = "$rid" ] && { ordered+=("$rid"); break; }
    done
done

mkdir -p -- "$out"
out="$(cd "$out" && pwd)"
work="$out/work"
rm -rf -- "$work"
mkdir -p -- "$work"
trap 'rm -rf -- "$work"' EXIT

version="$(dotnet msbuild src/Slopestorm/Slopestorm.csproj -getProperty:Version)"
echo "make-archives: Slopestorm $version for ${ordered[*]} into $out"

publish() {
    local rid="$1" dir="$out/publish/$1" started
    started=$(date +%s)
    rm -rf -- "$dir"
    if ! dotnet publish src/Slopestorm -c Release -r "$rid" -o "$dir" >"$out/publish-$rid.log" 2>&1; then
        tail -n 30 "$out/publish-$rid.log" >&2
        echo "make-archives: publishing $rid failed (the whole log: $out/publish-$rid.log)" >&2
        exit 1
    fi
    echo "make-archives: published $rid in $(( $(date +%s) - started )) s"
}

# The game's icon at the sizes a macOS bundle shows, from the 256-pixel one the game draws.
icon_pngs=()
draw_icons() {
    [ ${#icon_pngs[@]} -eq 0 ] || return 0
    local big="$work/icon-256.png"
    if [ -x "$out/publish/linux-x64/Slopestorm" ]; then
        "$out/publish/linux-x64/Slopestorm" --write-icon "$big"
    else
        dotnet run --project src/Slopestorm -c Release -- --write-icon "$big" >"$work/icon.log" 2>&1 \
            || { cat "$work/icon.log" >&2; echo "make-archives: the icon could not be drawn" >&2; exit 1; }
    fi
    icon_pngs=("$big")
    if command -v convert >/dev/null 2>&1; then
        for size in 16 32 128; do
            convert "$big" -resize "${size}x${size}" -strip "$work/icon-$size.png"
            icon_pngs+=("$work/icon-$size.png")
        done
    fi
}

pack_linux() {
    local name=slopestorm-linux-x64 stage="$work/linux"
    mkdir -p -- "$stage/$name"
    cp -R -- "$out/publish/linux-x64" "$stage/$name/slopestorm"
    cp -- packaging/install.sh "$stage/$name/install.sh"
    cp -- packaging/linux/io.github.slopestorm.slopestorm.metainfo.xml LICENSE "$stage/$name/"
    chmod 755 "$stage/$name/install.sh" "$stage/$name/slopestorm/Slopestorm"
    tar -C "$stage" --owner=0 --group=0 --numeric-owner -czf "$out/$name.tar.gz" "$name"
}

pack_windows() {
    local stage="$work/windows" program="$out/publish/win-x64/Slopestorm.exe"
    [ -f "$program" ] || { echo "make-archives: no Slopestorm.exe in $out/publish/win-x64" >&2; exit 1; }
    mkdir -p -- "$stage"
    cp -- "$program" "$stage/Slopestorm.exe"
    # Notepad and the rest of Windows expect CRLF line ends.
    sed 's/$/\r/' LICENSE >"$stage/LICENSE.txt"
    sed 's/$/\r/' packaging/windows/how-to-play.txt >"$stage/How to play.txt"
    rm -f -- "$out/slopestorm-windows-x64.zip"
    (cd "$stage" && zip -q -X "$out/slopestorm-windows-x64.zip" Slopestorm.exe LICENSE.txt "How to play.txt")
}

pack_macos() {
    local rid="$1" arch="${1#osx-}" stage="$work/$1"
    draw_icons
    mkdir -p -- "$stage"
    python3 packaging/macos/make-bundle.py "$out/publish/$rid" "$stage/Slopestorm.app" "$version" "${icon_pngs[@]}"
    cp -- LICENSE "$stage/LICENSE"
    rm -f -- "$out/slopestorm-macos-$arch.zip"
    # zip keeps the executable bits, which Finder's own unpacking honours.
    (cd "$stage" && zip -q -r -X -y "$out/slopestorm-macos-$arch.zip" Slopestorm.app LICENSE)
}

for rid in "${ordered[@]}"; do
    publish "$rid"
    case "$rid" in
        linux-x64) pack_linux ;;
        win-x64) pack_windows ;;
        osx-*) pack_macos "$rid" ;;
    esac
done
for rid in "${ordered[@]}"; do
    case "$rid" in
        linux-x64) archive=slopestorm-linux-x64.tar.gz ;;
        win-x64) archive=slopestorm-windows-x64.zip ;;
        *) archive="slopestorm-macos-${rid#osx-}.zip" ;;
    esac
    echo "make-archives: $out/$archive ($(( $(stat -c %s "$out/$archive") / 1024 / 1024 )) MiB)"
done
