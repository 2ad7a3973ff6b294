#!/usr/bin/env python3
"""Packs the icon's PNGs (rasterized from the game's SVG) into the Windows and macOS icon files.

  icons.py ico OUT.ico 16.png 32.png ...     each PNG stored whole (Windows Vista and later read them)
  icons.py icns OUT.icns 16.png 32.png ...   PNG entries of the sizes macOS knows

Both formats are a small header and a table of entries; the sizes are read from each PNG's header.
"""
import struct
import sys

# macOS's entry types for PNG data, by pixel size.
ICNS_TYPES = {16: b"icp4", 32: b"icp5", 64: b"icp6", 128: b"ic07", 256: b"ic08", 512: b"ic09", 1024: b"ic10"}


def png_size(data, name):
    if data[:8] != b"\x89PNG\r\n\x1a\n" or data[12:16] != b"IHDR":
        sys.exit(f"icons: {name} is not a PNG")
    return struct.unpack(">II", data[16:24])


def read(names):
    images = []
    for name in names:
        with open(name, "rb") as f:
            data = f.read()
        w, h = png_size(data, name)
        if w != h:
            sys.exit(f"icons: {name} is {w}x{h}; an icon is square")
        images.append((w, data))
    return sorted(images)


def ico(out, images):
    images = [(s, d) for s, d in images if s <= 256]
    header = struct.pack("<HHH", 0, 1, len(images))
    offset = len(header) + 16 * len(images)
    table, body = b"", b""
    for size, data in images:
        # A size of 256 is written as 0: the field is one byte.
        table += struct.pack("<BBBBHHII", size % 256, size % 256, 0, 0, 1, 32, len(data), offset + len(body))
        body += data
    with open(out, "wb") as f:
        f.write(header + table + body)


def icns(out, images):
    body = b""
    for size, data in images:
        kind = ICNS_TYPES.get(size)
        if kind:
            body += kind + struct.pack(">I", 8 + len(data)) + data
    if not body:
        sys.exit("icons: none of the PNGs has a size an .icns file holds")
    with open(out, "wb") as f:
        f.write(b"icns" + struct.pack(">I", 8 + len(body)) + body)


if __name__ == "__main__":
    if len(sys.argv) < 4 or sys.argv[1] not in ("ico", "icns"):
        sys.exit(__doc__)
    (ico if sys.argv[1] == "ico" else icns)(sys.argv[2], read(sys.argv[3:]))
