#!/usr/bin/env python3
"""Packs the icon PNGs that `Capsid --render-icons` drew into a Windows .ico and a macOS .icns.

    iconpack.py ico  ICONS_DIR OUT.ico
    iconpack.py icns ICONS_DIR OUT.icns

Both formats hold the PNGs as they are: .ico entries may be PNG data (Windows Vista and later), and .icns has
PNG-typed entries for every size from 16 px up (macOS 10.7 and later)."""
import os
import struct
import sys

ICO_SIZES = [16, 32, 48, 64, 128, 256]
# icns entry type -> pixel size; the @2x types are the next size up drawn for Retina screens.
ICNS_TYPES = [("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512),
              ("ic10", 1024), ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512)]


def png(folder, size):
    with open(os.path.join(folder, "capsid-%d.png" % size), "rb") as f:
        data = f.read()
    if data[:8] != b"\x89PNG\r\n\x1a\n" or struct.unpack(">II", data[16:24]) != (size, size):
        sys.exit("iconpack: capsid-%d.png is not a %d px PNG" % (size, size))
    return data


def ico(folder):
    images = [png(folder, s) for s in ICO_SIZES]
    head = struct.pack("<HHH", 0, 1, len(images))
    offset = 6 + 16 * len(images)
    entries = b""
    for size, data in zip(ICO_SIZES, images):
        # A width or height of 256 is written as 0.
        entries += struct.pack("<BBBBHHII", size % 256, size % 256, 0, 0, 1, 32, len(data), offset)
        offset += len(data)
    return head + entries + b"".join(images)


def icns(folder):
    body = b""
    for kind, size in ICNS_TYPES:
        data = png(folder, size)
        body += kind.encode("ascii") + struct.pack(">I", 8 + len(data)) + data
    return b"icns" + struct.pack(">I", 8 + len(body)) + body


def main():
    if len(sys.argv) != 4 or sys.argv[1] not in ("ico", "icns"):
        sys.exit(__doc__)
    data = ico(sys.argv[2]) if sys.argv[1] == "ico" else icns(sys.argv[2])
    with open(sys.argv[3], "wb") as f:
        f.write(data)


if __name__ == "__main__":
    main()
