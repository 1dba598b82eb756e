"""The start the picture drawers share: RGBA PNG files in plain Python (zlib), colour mixing and rounded corners."""
import struct
import zlib


def write_png(path, w, h, rgba):
    """An 8-bit RGBA PNG of w x h pixels from their bytes, row by row."""
    raw = b"".join(b"\x00" + bytes(rgba[y * w * 4:(y + 1) * w * 4]) for y in range(h))
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0)) \
        + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)


def png(path, w, h, pixel):
    """A PNG whose pixel(x, y) gives each pixel's (r, g, b, a)."""
    rgba = bytearray()
    for y in range(h):
        for x in range(w):
            rgba.extend(pixel(x, y))
    write_png(path, w, h, rgba)


def mix(a, b, t):
    """The colour t of the way from a to b (t held to 0..1)."""
    t = max(0.0, min(1.0, t))
    return tuple(int(a[i] + (b[i] - a[i]) * t) for i in range(3))


def rounded(x, y, w, h, r):
    """How much of pixel (x, y) lies inside a w x h box with corners of radius r."""
    cx = min(max(x, r), w - 1 - r)
    cy = min(max(y, r), h - 1 - r)
    d = ((x - cx) ** 2 + (y - cy) ** 2) ** 0.5
    return max(0.0, min(1.0, r - d + 0.5))
