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


def smooth(w, h, colour_at, sub=3):
    """The RGBA bytes of a w x h picture whose colour_at(x, y) gives (r, g, b, a) or None at a point (pixel units,
    y down); each pixel averages sub x sub samples, so edges come out smooth."""
    px = bytearray(w * h * 4)
    n = sub * sub
    for y in range(h):
        for x in range(w):
            acc = [0.0, 0.0, 0.0]
            cover = 0.0
            for sy in range(sub):
                for sx in range(sub):
                    c = colour_at(x + (sx + 0.5) / sub, y + (sy + 0.5) / sub)
                    if c is None or c[3] <= 0: continue
                    a = c[3] / 255
                    for k in range(3): acc[k] += c[k] * a
                    cover += a
            if cover:
                i = (y * w + x) * 4
                px[i:i + 4] = bytes([int(acc[0] / cover), int(acc[1] / cover), int(acc[2] / cover), round(255 * cover / n)])
    return px


def box_distance(x, y, cx, cy, hw, hh, r):
    """Signed distance from (x, y) to a box centred on (cx, cy) with half sizes hw, hh and corners of radius r."""
    qx, qy = abs(x - cx) - hw + r, abs(y - cy) - hh + r
    outside = (max(qx, 0) ** 2 + max(qy, 0) ** 2) ** 0.5
    return outside + min(max(qx, qy), 0) - r


def capsule_distance(x, y, ax, ay, bx, by, r):
    """Signed distance from (x, y) to a capsule of radius r round the segment a-b."""
    dx, dy = bx - ax, by - ay
    k = max(0.0, min(1.0, ((x - ax) * dx + (y - ay) * dy) / (dx * dx + dy * dy or 1)))
    return ((x - ax - k * dx) ** 2 + (y - ay - k * dy) ** 2) ** 0.5 - r
