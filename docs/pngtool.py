#!/usr/bin/env python3
"""Halves screenshots and strings them into an animated PNG, with nothing but the standard library.

    pngtool.py half IN.png OUT.png            a half-size copy (each pixel the mean of a 2x2 block)
    pngtool.py apng OUT.png DELAY_MS IN.png...  an animated PNG of the half-size frames; each frame after the
                                              first stores only the pixels that changed
"""
import struct
import sys
import zlib

SIGNATURE = b"\x89PNG\r\n\x1a\n"


def chunks(data):
    if data[:8] != SIGNATURE:
        raise ValueError("not a PNG file")
    at = 8
    while at < len(data):
        length, kind = struct.unpack(">I4s", data[at:at + 8])
        yield kind, data[at + 8:at + 8 + length]
        at += 12 + length


def read(path):
    """(width, height, rows of RGBA bytes)."""
    with open(path, "rb") as f:
        data = f.read()
    idat = b""
    width = height = 0
    colour = depth = 0
    for kind, body in chunks(data):
        if kind == b"IHDR":
            width, height, depth, colour, _, _, interlace = struct.unpack(">IIBBBBB", body)
            if depth != 8 or colour not in (2, 6) or interlace:
                raise ValueError(f"{path}: only 8-bit RGB or RGBA, not interlaced")
        elif kind == b"IDAT":
            idat += body
    channels = 4 if colour == 6 else 3
    raw = zlib.decompress(idat)
    stride = width * channels
    rows = []
    previous = bytearray(stride)
    at = 0
    for _ in range(height):
        kind = raw[at]
        line = bytearray(raw[at + 1:at + 1 + stride])
        at += 1 + stride
        unfilter(kind, line, previous, channels)
        rows.append(line)
        previous = line
    if channels == 3:
        rows = [rgb_to_rgba(r) for r in rows]
    return width, height, rows


def unfilter(kind, line, previous, bpp):
    n = len(line)
    if kind == 0:
        return
    if kind == 1:
        for i in range(bpp, n):
            line[i] = (line[i] + line[i - bpp]) & 0xFF
    elif kind == 2:
        for i in range(n):
            line[i] = (line[i] + previous[i]) & 0xFF
    elif kind == 3:
        for i in range(n):
            left = line[i - bpp] if i >= bpp else 0
            line[i] = (line[i] + ((left + previous[i]) >> 1)) & 0xFF
    elif kind == 4:
        for i in range(n):
            a = line[i - bpp] if i >= bpp else 0
            b = previous[i]
            c = previous[i - bpp] if i >= bpp else 0
            p = a + b - c
            pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
            line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 0xFF
    else:
        raise ValueError(f"unknown PNG filter {kind}")


def rgb_to_rgba(row):
    out = bytearray(len(row) // 3 * 4)
    out[0::4] = row[0::3]
    out[1::4] = row[1::3]
    out[2::4] = row[2::3]
    out[3::4] = b"\xff" * (len(row) // 3)
    return out


def half(width, height, rows):
    w, h = width // 2, height // 2
    out = []
    for y in range(h):
        a, b = rows[2 * y], rows[2 * y + 1]
        line = bytearray(w * 4)
        for x in range(w):
            i = 8 * x
            for c in range(4):
                line[4 * x + c] = (a[i + c] + a[i + 4 + c] + b[i + c] + b[i + 4 + c] + 2) >> 2
        out.append(line)
    return w, h, out


def compressed(rows, x0=0, x1=None):
    # Sub filter: cartoon art has long runs of one colour, which it turns into zeros.
    data = bytearray()
    for row in rows:
        part = row[4 * x0:None if x1 is None else 4 * x1]
        line = bytearray(part)
        for i in range(len(part) - 1, 3, -1):
            line[i] = (part[i] - part[i - 4]) & 0xFF
        data.append(1)
        data += line
    return zlib.compress(bytes(data), 9)


def chunk(kind, body):
    return struct.pack(">I", len(body)) + kind + body + struct.pack(">I", zlib.crc32(kind + body) & 0xFFFFFFFF)


def header(width, height):
    return chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))


def write(path, width, height, rows):
    with open(path, "wb") as f:
        f.write(SIGNATURE + header(width, height) + chunk(b"IDAT", compressed(rows)) + chunk(b"IEND", b""))


def changed(previous, rows, width):
    """The rectangle (x0, y0, x1, y1) where two frames differ, or None."""
    ys = [y for y in range(len(rows)) if rows[y] != previous[y]]
    if not ys:
        return None
    x0, x1 = width, 0
    for y in ys:
        a, b = previous[y], rows[y]
        left = 0
        while a[4 * left:4 * left + 4] == b[4 * left:4 * left + 4]:
            left += 1
        right = width
        while a[4 * right - 4:4 * right] == b[4 * right - 4:4 * right]:
            right -= 1
        x0, x1 = min(x0, left), max(x1, right)
    return x0, ys[0], x1, ys[-1] + 1


def cleared(before, after):
    out = bytearray(after)
    for i in range(0, len(after), 4):
        if before[i:i + 4] == after[i:i + 4]:
            out[i:i + 4] = b"\0\0\0\0"
    return out


def apng(path, delay_ms, frames):
    width, height, first = frames[0]
    out = SIGNATURE + header(width, height) + chunk(b"acTL", struct.pack(">II", len(frames), 0))
    sequence = 0

    def control(w, h, x, y, blend):
        nonlocal sequence
        body = struct.pack(">IIIIIHHBB", sequence, w, h, x, y, delay_ms, 1000, 0, blend)
        sequence += 1
        return chunk(b"fcTL", body)

    out += control(width, height, 0, 0, 0) + chunk(b"IDAT", compressed(first))
    previous = first
    for w, h, rows in frames[1:]:
        if (w, h) != (width, height):
            raise ValueError("every frame must have the first one's size")
        box = changed(previous, rows, width) or (0, 0, 1, 1)
        x0, y0, x1, y1 = box
        # Pixels that stayed are left clear and drawn over the last frame, so they cost next to nothing.
        delta = [cleared(previous[y], rows[y]) for y in range(y0, y1)]
        out += control(x1 - x0, y1 - y0, x0, y0, 1)
        out += chunk(b"fdAT", struct.pack(">I", sequence) + compressed(delta, x0, x1))
        sequence += 1
        previous = rows
    out += chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(out)


def main(args):
    if len(args) == 3 and args[0] == "half":
        write(args[2], *half(*read(args[1])))
    elif len(args) >= 4 and args[0] == "apng":
        apng(args[1], int(args[2]), [half(*read(p)) for p in args[3:]])
    else:
        sys.exit(__doc__)


if __name__ == "__main__":
    main(sys.argv[1:])
