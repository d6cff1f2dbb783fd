#!/usr/bin/env python3
"""Lays out a published macOS build as Slopestorm.app.

    python3 packaging/macos/make-bundle.py PUBLISHED APP VERSION ICON.png [ICON.png ...]

PUBLISHED is the folder `dotnet publish -r osx-arm64` (or osx-x64) wrote: the program and its native libraries go
to APP/Contents/MacOS. The PNG icons (square, any of 16, 32, 64, 128, 256, 512 and 1024 pixels on a side) are
packed into APP/Contents/Resources/Slopestorm.icns. Info.plist names the bundle and its version, and asks for the
newest macOS any of its programs and libraries was built for.
"""
import os
import plistlib
import shutil
import struct
import sys

BUNDLE_ID = "io.github.slopestorm.slopestorm"
NAME = "Slopestorm"

# The icon types that hold a PNG, by the image's side in pixels.
ICNS_TYPES = {16: b"icp4", 32: b"icp5", 64: b"icp6", 128: b"ic07", 256: b"ic08", 512: b"ic09", 1024: b"ic10"}

MH_MAGIC_64 = 0xFEEDFACF
LC_VERSION_MIN_MACOSX = 0x24
LC_BUILD_VERSION = 0x32


def png_size(data):
    if data[:8] != b"\x89PNG\r\n\x1a\n" or data[12:16] != b"IHDR":
        raise ValueError("not a PNG file")
    return struct.unpack(">II", data[16:24])


def make_icns(pngs):
    """An .icns file holding each PNG under the type for its size."""
    entries = {}
    for path in pngs:
        with open(path, "rb") as f:
            data = f.read()
        width, height = png_size(data)
        if width != height or width not in ICNS_TYPES:
            raise ValueError(f"{path}: {width} x {height} is no icon size ({', '.join(map(str, ICNS_TYPES))})")
        entries[width] = data
    body = b"".join(ICNS_TYPES[size] + struct.pack(">I", len(data) + 8) + data for size, data in sorted(entries.items()))
    return b"icns" + struct.pack(">I", len(body) + 8) + body


def minimum_macos(path):
    """The lowest macOS version a thin 64-bit Mach-O file runs on, as (major, minor); None for another file."""
    with open(path, "rb") as f:
        data = f.read()
    if len(data) < 32 or struct.unpack_from("<I", data, 0)[0] != MH_MAGIC_64:
        return None
    ncmds = struct.unpack_from("<I", data, 16)[0]
    offset = 32
    for _ in range(ncmds):
        cmd, size = struct.unpack_from("<II", data, offset)
        if cmd == LC_BUILD_VERSION:
            version = struct.unpack_from("<I", data, offset + 12)[0]
            return version >> 16, (version >> 8) & 0xFF
        if cmd == LC_VERSION_MIN_MACOSX:
            version = struct.unpack_from("<I", data, offset + 8)[0]
            return version >> 16, (version >> 8) & 0xFF
        offset += size
    return None


def main(argv):
    if len(argv) < 5:
        sys.stderr.write(__doc__)
        return 2
    published, app, version, icons = argv[1], argv[2], argv[3], argv[4:]
    if not os.path.isfile(os.path.join(published, NAME)):
        sys.stderr.write(f"make-bundle: no {NAME} program in {published}\n")
        return 1
    if os.path.exists(app):
        shutil.rmtree(app)
    macos = os.path.join(app, "Contents", "MacOS")
    resources = os.path.join(app, "Contents", "Resources")
    os.makedirs(macos)
    os.makedirs(resources)

    lowest = (10, 0)
    for name in sorted(os.listdir(published)):
        source = os.path.join(published, name)
        if not os.path.isfile(source):
            continue
        target = os.path.join(macos, name)
        shutil.copyfile(source, target)
        # The program and its libraries are mapped as code; nothing in the folder needs to be writable by others.
        os.chmod(target, 0o755 if name == NAME or name.endswith(".dylib") else 0o644)
        needs = minimum_macos(source)
        if needs is not None:
            lowest = max(lowest, needs)

    with open(os.path.join(resources, NAME + ".icns"), "wb") as f:
        f.write(make_icns(icons))

    info = {
        "CFBundleDevelopmentRegion": "en",
        "CFBundleDisplayName": NAME,
        "CFBundleExecutable": NAME,
        "CFBundleIconFile": NAME + ".icns",
        "CFBundleIdentifier": BUNDLE_ID,
        "CFBundleInfoDictionaryVersion": "6.0",
        "CFBundleName": NAME,
        "CFBundlePackageType": "APPL",
        "CFBundleShortVersionString": version,
        "CFBundleVersion": version,
        "LSApplicationCategoryType": "public.app-category.racing-games",
        "LSMinimumSystemVersion": f"{lowest[0]}.{lowest[1]}",
        "NSHighResolutionCapable": True,
        "NSHumanReadableCopyright": "MIT licence",
    }
    with open(os.path.join(app, "Contents", "Info.plist"), "wb") as f:
        plistlib.dump(info, f, fmt=plistlib.FMT_XML, sort_keys=True)
    with open(os.path.join(app, "Contents", "PkgInfo"), "w", encoding="ascii") as f:
        f.write("APPL????")
    print(f"make-bundle: {app} (macOS {lowest[0]}.{lowest[1]} or newer)")
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv))
