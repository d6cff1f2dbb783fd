#!/usr/bin/env bash
# Checks the macOS downloads as far as a Linux machine can: the bundle's layout, its Info.plist, its icon, the
# executable bits as unzipped, and that the program and its native libraries are Mach-O code for the bundle's
# architecture, signed on Apple silicon (which runs no unsigned code), and that Info.plist asks for a macOS they
# run on. Nothing here starts the game: that needs a Mac.
#
#   bash packaging/check-macos-bundle.sh [ZIP ...]   (default: artifacts/archives/slopestorm-macos-*.zip)
#
# The architecture comes from the name: slopestorm-macos-arm64.zip or slopestorm-macos-x64.zip.
set -uo pipefail
cd "$(dirname "$0")/.."
root="$(pwd)"

failures=0
pass() { echo "macos: ok   $*"; }
fail() { echo "macos: FAIL $*" >&2; failures=$((failures + 1)); }

zips=("$@")
if [ ${#zips[@]} -eq 0 ]; then
    shopt -s nullglob
    zips=("$root"/artifacts/archives/slopestorm-macos-*.zip)
    shopt -u nullglob
fi
if [ ${#zips[@]} -eq 0 ]; then
    echo "macos: no archive to check; make them with: bash packaging/make-archives.sh osx-arm64 osx-x64" >&2
    exit 1
fi
for tool in unzip file python3; do
    command -v "$tool" >/dev/null || { echo "macos: $tool is not installed" >&2; exit 1; }
done

version="$(dotnet msbuild src/Slopestorm/Slopestorm.csproj -getProperty:Version 2>/dev/null)"
work="$(mktemp -d)"
trap 'rm -rf -- "$work"' EXIT

for zip in "${zips[@]}"; do
    case "$(basename "$zip")" in
        slopestorm-macos-arm64.zip) arch=arm64 ;;
        slopestorm-macos-x64.zip) arch=x86_64 ;;
        *) fail "$zip: no architecture in its name"; continue ;;
    esac
    dir="$work/$arch"
    mkdir -p -- "$dir"
    if ! unzip -q "$zip" -d "$dir"; then
        fail "$zip does not unzip"
        continue
    fi
    app="$dir/Slopestorm.app"
    echo "macos: $zip ($arch)"

    # Only the bundle and the licence at the top, nothing beside the bundle's own folders inside it.
    top="$(cd "$dir" && ls -A | sort | tr '\n' ' ')"
    [ "$top" = "LICENSE Slopestorm.app " ] && pass "the archive holds Slopestorm.app and LICENSE" || fail "the archive's top level: $top"
    contents="$(cd "$app/Contents" 2>/dev/null && ls -A | sort | tr '\n' ' ')"
    [ "$contents" = "Info.plist MacOS PkgInfo Resources " ] && pass "Contents: $contents" || fail "Contents holds: $contents"

    program="$app/Contents/MacOS/Slopestorm"
    if [ -f "$program" ] && [ -x "$program" ]; then
        pass "Contents/MacOS/Slopestorm is executable as unzipped"
    else
        fail "Contents/MacOS/Slopestorm is missing or not executable"
    fi
    # Finder unpacks with the modes stored in the archive: check them there too.
    mode="$(unzip -Z "$zip" Slopestorm.app/Contents/MacOS/Slopestorm 2>/dev/null | awk '{print $1}')"
    [[ "$mode" == -rwx* ]] && pass "the archive stores the program as $mode" || fail "the archive stores the program as \"$mode\""

    # Program and native libraries: Mach-O for this architecture, as `file` sees them.
    for binary in Slopestorm libraylib.dylib libe_sqlite3.dylib; do
        what="$(file -b "$app/Contents/MacOS/$binary" 2>/dev/null)"
        case "$binary" in Slopestorm) kind="executable" ;; *) kind="dynamically linked shared library" ;; esac
        if [[ "$what" == "Mach-O 64-bit $arch $kind"* ]]; then
            pass "$binary: Mach-O 64-bit $arch $kind"
        else
            fail "$binary: $what"
        fi
    done
    others="$(cd "$app/Contents/MacOS" && for f in *; do file -b "$f" | grep -q '^Mach-O' || echo "$f"; done | tr '\n' ' ')"
    [ -z "$others" ] && pass "nothing but Mach-O code in Contents/MacOS" || fail "Contents/MacOS also holds: $others"

    # Info.plist, the icon and the code signatures, with python's plistlib and a reading of the Mach-O headers.
    if python3 - "$app" "$arch" "$version" <<'PY'; then
import hashlib, os, plistlib, struct, sys

app, arch, version = sys.argv[1], sys.argv[2], sys.argv[3]
problems = []
def ok(text): print(f"macos: ok   {text}")
def bad(text): problems.append(text); print(f"macos: FAIL {text}", file=sys.stderr)

with open(os.path.join(app, "Contents", "Info.plist"), "rb") as f:
    info = plistlib.load(f)
want = {
    "CFBundleIdentifier": "io.github.slopestorm.slopestorm",
    "CFBundleName": "Slopestorm",
    "CFBundleExecutable": "Slopestorm",
    "CFBundlePackageType": "APPL",
    "CFBundleShortVersionString": version,
    "CFBundleVersion": version,
    "NSHighResolutionCapable": True,
}
for key, value in want.items():
    (ok if info.get(key) == value else bad)(f"Info.plist {key} = {info.get(key)!r}" + ("" if info.get(key) == value else f", not {value!r}"))

def version_tuple(text):
    return tuple(int(p) for p in text.split("."))

def signature_holds(data, offset, size):
    """Whether the code directory's page hashes match the file: a file changed after signing does not run."""
    blob = data[offset:offset + size]
    if len(blob) < 12 or struct.unpack_from(">I", blob, 0)[0] != 0xFADE0CC0:
        return False
    count = struct.unpack_from(">I", blob, 8)[0]
    for i in range(count):
        kind, at = struct.unpack_from(">II", blob, 12 + 8 * i)
        if kind != 0 or struct.unpack_from(">I", blob, at)[0] != 0xFADE0C02:
            continue
        hash_offset, _, _, slots, limit, hash_size, hash_type, _, page_shift = struct.unpack_from(">IIIIIBBBB", blob, at + 16)
        algorithms = {1: hashlib.sha1, 2: hashlib.sha256}
        if hash_type not in algorithms:
            return False
        page = 1 << page_shift
        for n in range(slots):
            start = n * page
            want = blob[at + hash_offset + n * hash_size:at + hash_offset + (n + 1) * hash_size]
            got = algorithms[hash_type](data[start:min(start + page, limit)]).digest()[:hash_size]
            if got != want:
                return False
        return slots > 0
    return False

def macho(path):
    """(cpu name, lowest macOS, signed with hashes that match) of a thin 64-bit Mach-O file."""
    with open(path, "rb") as f:
        data = f.read()
    magic, cpu = struct.unpack_from("<Ii", data, 0)
    if magic != 0xFEEDFACF:
        return None
    names = {0x0100000C: "arm64", 0x01000007: "x86_64"}
    ncmds = struct.unpack_from("<I", data, 16)[0]
    offset, lowest, signed = 32, None, False
    for _ in range(ncmds):
        cmd, size = struct.unpack_from("<II", data, offset)
        if cmd == 0x32:
            v = struct.unpack_from("<I", data, offset + 12)[0]
            lowest = (v >> 16, (v >> 8) & 0xFF)
        elif cmd == 0x24:
            v = struct.unpack_from("<I", data, offset + 8)[0]
            lowest = (v >> 16, (v >> 8) & 0xFF)
        elif cmd == 0x1D:
            signed = signature_holds(data, *struct.unpack_from("<II", data, offset + 8))
        offset += size
    return names.get(cpu, hex(cpu)), lowest, signed

minimum = info.get("LSMinimumSystemVersion", "")
try:
    minimum_t = version_tuple(minimum)
except ValueError:
    minimum_t = None
    bad(f"Info.plist LSMinimumSystemVersion {minimum!r} is no version")
macos = os.path.join(app, "Contents", "MacOS")
for name in sorted(os.listdir(macos)):
    found = macho(os.path.join(macos, name))
    if found is None:
        continue
    cpu, lowest, signed = found
    (ok if cpu == arch else bad)(f"{name} is {cpu} code")
    # Apple silicon runs no unsigned code; an Intel Mac runs it.
    if arch == "arm64" or signed:
        (ok if signed else bad)(f"{name} is {'signed, its page hashes match' if signed else 'not signed, or changed after signing'}")
    else:
        print(f"macos: note {name} is not signed (an Intel Mac runs it)")
    if lowest and minimum_t:
        (ok if minimum_t >= lowest else bad)(f"{name} needs macOS {lowest[0]}.{lowest[1]}; the bundle asks for {minimum}")

icon = info.get("CFBundleIconFile", "")
icon_path = os.path.join(app, "Contents", "Resources", icon if icon.endswith(".icns") else icon + ".icns")
if not icon or not os.path.isfile(icon_path):
    bad(f"Info.plist CFBundleIconFile {icon!r} names no file in Contents/Resources")
else:
    with open(icon_path, "rb") as f:
        data = f.read()
    sizes = []
    good = data[:4] == b"icns" and struct.unpack(">I", data[4:8])[0] == len(data)
    offset = 8
    while good and offset < len(data):
        kind, length = struct.unpack_from(">4sI", data, offset)
        body = data[offset + 8:offset + length]
        if length < 8 or body[:8] != b"\x89PNG\r\n\x1a\n":
            good = False
            break
        sizes.append((kind.decode("ascii"), struct.unpack(">I", body[16:20])[0]))
        offset += length
    good = good and offset == len(data) and ("ic08", 256) in sizes
    (ok if good else bad)(f"{icon}: an icns file with PNG icons {sizes}")
sys.exit(1 if problems else 0)
PY
        :
    else
        failures=$((failures + 1))
    fi
done

echo "macos: $failures failure(s)"
[ $failures -eq 0 ]
