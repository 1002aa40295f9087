#!/usr/bin/env python3
"""Checks that a screenshot shows what the game draws, not an empty or one-colour frame.

    picture.py PNG [--size WxH] [--colours N] [--layout NAME]

--colours: at least N different colours. --layout: the known places of a screen's parts (see LAYOUTS), in
fractions of the picture so that they hold at any window size. Prints one line; exit 0 when every check holds."""
import struct
import sys
import zlib


def read_png(path):
    """(width, height, rows of RGB tuples) of an 8-bit RGB or RGBA PNG, without outside libraries."""
    data = open(path, "rb").read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError("not a PNG file")
    pos, idat, header = 8, [], None
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        if kind == b"IHDR":
            header = struct.unpack(">IIBBBBB", body)
        elif kind == b"IDAT":
            idat.append(body)
        pos += 12 + length
    width, height, depth, colour_type, _, _, interlace = header
    if depth != 8 or colour_type not in (2, 6) or interlace:
        raise ValueError("only 8-bit RGB or RGBA PNGs without interlacing are read here")
    bpp = 4 if colour_type == 6 else 3
    raw = zlib.decompress(b"".join(idat))
    stride = width * bpp
    rows, prev = [], bytearray(stride)
    for y in range(height):
        f = raw[y * (stride + 1)]
        line = bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
        if f == 1:
            for i in range(bpp, stride):
                line[i] = (line[i] + line[i - bpp]) & 255
        elif f == 2:
            for i in range(stride):
                line[i] = (line[i] + prev[i]) & 255
        elif f == 3:
            for i in range(stride):
                line[i] = (line[i] + ((line[i - bpp] if i >= bpp else 0) + prev[i]) // 2) & 255
        elif f == 4:
            for i in range(stride):
                a = line[i - bpp] if i >= bpp else 0
                b = prev[i]
                c = prev[i - bpp] if i >= bpp else 0
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append([tuple(line[x:x + 3]) for x in range(0, stride, bpp)])
        prev = line
    return width, height, rows


def bright(c):
    return c[0] + c[1] + c[2] >= 540  # white and pale text


def lit(c):
    return max(c) >= 110  # anything drawn brighter than the dark background and its bubbles


def region(rows, width, height, box):
    """The pixels of a box given in fractions of the game's area: the 9:16 portrait the game draws in, as large as
    fits and centred, bars of background beside or above it."""
    if width * 16 > height * 9:
        gw, gh = height * 9 / 16, height
    else:
        gw, gh = width, width * 16 / 9
    left, top = (width - gw) / 2, (height - gh) / 2
    x0, y0, x1, y1 = box
    xs = range(max(0, int(left + x0 * gw)), min(width, int(left + x1 * gw)))
    return [rows[y][x] for y in range(max(0, int(top + y0 * gh)), min(height, int(top + y1 * gh))) for x in xs]


# A part of a screen: (what it is, box in fractions of the game's area: left, top, right, bottom, test of its pixels).
LAYOUTS = {
    # The first start: the tutorial with its Skip and pause buttons at the top corners, its title between them,
    # the lesson's sentence in the band under them and the player's ship low in the middle, on a dark background.
    "tutorial": [
        ("the Skip button, top left", (0.04, 0.02, 0.24, 0.09), lambda px: share(px, bright) > 0.02 and share(px, button) > 0.5),
        ("the pause button, top right", (0.83, 0.02, 0.96, 0.09), lambda px: share(px, bright) > 0.02 and share(px, button) > 0.5),
        ("the title between them", (0.35, 0.035, 0.65, 0.075), lambda px: share(px, lit) > 0.08),
        ("the lesson's lines", (0.12, 0.115, 0.88, 0.145), lambda px: share(px, bright) > 0.05),
        ("the player's ship, low in the middle", (0.4, 0.74, 0.6, 0.88), lambda px: share(px, lit) > 0.08),
        ("a dark background, middle left", (0.07, 0.62, 0.3, 0.72), lambda px: share(px, lit) < 0.02),
        ("a dark background, lower right", (0.7, 0.88, 0.93, 0.97), lambda px: share(px, lit) < 0.02),
    ],
    # The title screen of the first frames: the name in large letters above the middle, the phage's cyan head
    # below it, dark background on both sides of the head.
    "title": [
        ("the game's name above the middle", (0.3, 0.16, 0.7, 0.2), lambda px: share(px, bright) > 0.1),
        ("the phage's head in the middle", (0.44, 0.41, 0.58, 0.5), lambda px: share(px, cyan) > 0.6),
        ("a dark background left of the head", (0.03, 0.28, 0.25, 0.36), lambda px: share(px, lit) < 0.02),
    ],
    # A game under way: the score and its label at the top in the middle, the pause button in the top right
    # corner and the ship, its shots and enemies in the field below.
    "play": [
        ("the score's label at the top", (0.4, 0.015, 0.6, 0.04), lambda px: share(px, lit) > 0.05),
        ("the score under it", (0.38, 0.045, 0.62, 0.1), lambda px: share(px, bright) > 0.02),
        ("the pause button, top right", (0.83, 0.02, 0.96, 0.09), lambda px: share(px, bright) > 0.02 and share(px, button) > 0.5),
        ("anything lit in the field", (0.06, 0.11, 0.94, 0.97), lambda px: share(px, lit) > 0.002),
    ],
}


def button(c):
    return c[2] >= 60 and c[2] > c[0] + 25  # the buttons' blue, lighter than the background


def cyan(c):
    return c[1] >= 150 and c[2] >= 150 and c[0] <= 140


def share(pixels, test):
    return sum(1 for c in pixels if test(c)) / max(1, len(pixels))


def main(argv):
    path, args = argv[1], argv[2:]
    try:
        width, height, rows = read_png(path)
    except (OSError, ValueError, zlib.error, struct.error, TypeError) as e:
        print(f"{path}: FAILED: unreadable ({e})")
        return 1
    faults = []
    opts = dict(zip(args[::2], args[1::2]))
    if "--size" in opts and f"{width}x{height}" != opts["--size"]:
        faults.append(f"size {width}x{height}, not {opts['--size']}")
    colours = len({c for row in rows for c in row})
    if "--colours" in opts and colours < int(opts["--colours"]):
        faults.append(f"{colours} colours, fewer than {opts['--colours']}")
    layout = opts.get("--layout")
    for what, box, test in LAYOUTS.get(layout, []):
        if not test(region(rows, width, height, box)):
            faults.append(f"missing {what}")
    if layout is not None and layout not in LAYOUTS:
        faults.append(f"no layout called {layout}")
    if faults:
        print(f"{path}: FAILED: " + "; ".join(faults))
        return 1
    print(f"{path}: {width}x{height}, {colours} colours" + (f", the {layout} screen's parts in place" if layout else ""))
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv))
