#!/usr/bin/env python3
"""Draws the more-games panel's pictures: one 192 x 192 icon per promoted game.

Every icon is a rounded square with a two-colour gradient and an emblem made of a few
shapes, each shape a signed distance function so edges come out smooth without
supersampling. Only the standard library is used (zlib for the PNG stream), so the
pictures can be drawn again anywhere:

    python3 tools/pictures/more_games_pictures.py

writes src/Desktop/content/Images/MoreGames/<name>.png.
"""

import math
import os
import struct
import zlib

SIZE = 192
OUT = os.path.join(os.path.dirname(__file__), "..", "..", "src", "Desktop", "content", "Images", "MoreGames")


def hex_colour(text):
    text = text.lstrip("#")
    return tuple(int(text[i:i + 2], 16) / 255.0 for i in (0, 2, 4))


# ---- signed distances (negative inside), in icon units: the icon spans -1..1 on both axes, y up ----

def circle(cx, cy, r):
    return lambda x, y: math.hypot(x - cx, y - cy) - r


def box(cx, cy, hw, hh, r=0.0):
    def d(x, y):
        qx = abs(x - cx) - hw + r
        qy = abs(y - cy) - hh + r
        return math.hypot(max(qx, 0.0), max(qy, 0.0)) + min(max(qx, qy), 0.0) - r
    return d


def polygon(points):
    """Convex or concave polygon, points counter-clockwise or not."""
    def d(x, y):
        best = float("inf")
        inside = False
        n = len(points)
        for i in range(n):
            ax, ay = points[i]
            bx, by = points[(i + 1) % n]
            ex, ey = bx - ax, by - ay
            wx, wy = x - ax, y - ay
            t = max(0.0, min(1.0, (wx * ex + wy * ey) / (ex * ex + ey * ey)))
            best = min(best, math.hypot(wx - ex * t, wy - ey * t))
            if (ay > y) != (by > y) and x < ax + (y - ay) * ex / ey:
                inside = not inside
        return -best if inside else best
    return d


def regular(cx, cy, r, sides, turn=0.0):
    return polygon([(cx + r * math.cos(turn + 2 * math.pi * i / sides), cy + r * math.sin(turn + 2 * math.pi * i / sides)) for i in range(sides)])


def star(cx, cy, outer, inner, points=5, turn=math.pi / 2):
    pts = []
    for i in range(points * 2):
        r = outer if i % 2 == 0 else inner
        a = turn + math.pi * i / points
        pts.append((cx + r * math.cos(a), cy + r * math.sin(a)))
    return polygon(pts)


def ring(cx, cy, r, width):
    return lambda x, y: abs(math.hypot(x - cx, y - cy) - r) - width


def ellipse(cx, cy, rx, ry):
    # Not an exact distance, close enough for edges a pixel wide.
    def d(x, y):
        k = math.hypot((x - cx) / rx, (y - cy) / ry)
        return (k - 1.0) * min(rx, ry)
    return d


def union(*shapes):
    return lambda x, y: min(s(x, y) for s in shapes)


def subtract(a, b):
    return lambda x, y: max(a(x, y), -b(x, y))


def clip_to(shape, limit):
    return lambda x, y: max(shape(x, y), limit(x, y))


def waves(y0, amplitude, frequency, thickness):
    return lambda x, y: abs(y - y0 - amplitude * math.sin(frequency * x)) - thickness


# ---- the icons ----

FRAME = box(0, 0, 0.96, 0.96, 0.34)

ICONS = {
    "rooftop-relay": ("#FF9A3D", "#FF4F5E", [
        (union(box(-0.55, -0.45, 0.2, 0.45), box(-0.12, -0.3, 0.18, 0.6), box(0.32, -0.52, 0.22, 0.38), box(0.7, -0.4, 0.14, 0.5)), "#3A2A5C"),
        (box(0.05, 0.45, 0.36, 0.07, 0.07), "#FFF3C4"),
        (circle(0.55, 0.55, 0.16), "#FFF3C4"),
    ]),
    "marble-mountain": ("#5AB8FF", "#2B5BE0", [
        (polygon([(-0.9, -0.7), (-0.1, 0.5), (0.7, -0.7)]), "#FFFFFF"),
        (polygon([(-0.2, -0.7), (0.35, 0.15), (0.9, -0.7)]), "#D6E6FF"),
        (circle(-0.1, 0.62, 0.2), "#FF4F8A"),
    ]),
    "paper-glider": ("#9FE7FF", "#4C8DFF", [
        (polygon([(-0.75, -0.1), (0.78, 0.42), (-0.2, -0.55)]), "#FFFFFF"),
        (polygon([(-0.2, -0.55), (0.78, 0.42), (0.0, -0.1)]), "#C9D8F2"),
        (waves(-0.62, 0.06, 7.0, 0.035), "#FFFFFF"),
    ]),
    "jelly-tower": ("#FF8FD1", "#B33CFF", [
        (box(0, -0.55, 0.55, 0.17, 0.14), "#52E08A"),
        (box(0.04, -0.18, 0.45, 0.17, 0.14), "#FFD43B"),
        (box(-0.03, 0.19, 0.36, 0.17, 0.14), "#3DD6FF"),
        (box(0.02, 0.54, 0.25, 0.15, 0.12), "#FF5E5E"),
    ]),
    "lantern-leap": ("#2A2F6B", "#0D1030", [
        (circle(-0.42, 0.3, 0.3), "#FF9F1C"),
        (circle(0.38, -0.05, 0.24), "#FF5470"),
        (circle(-0.05, -0.52, 0.2), "#FFD23F"),
        (box(-0.42, 0.64, 0.08, 0.06), "#FFE8B0"),
        (box(0.38, 0.23, 0.07, 0.05), "#FFE8B0"),
    ]),
    "cactus-kart": ("#FFE066", "#FF9F43", [
        (union(box(0, -0.05, 0.16, 0.65, 0.16), box(-0.34, 0.08, 0.1, 0.28, 0.1), box(0.34, 0.2, 0.1, 0.25, 0.1),
               box(-0.2, -0.12, 0.2, 0.08, 0.08), box(0.2, 0.0, 0.2, 0.08, 0.08)), "#2E9E5B"),
        (box(0, -0.78, 0.7, 0.08, 0.04), "#B5651D"),
    ]),
    "snowball-sprint": ("#E3F6FF", "#8CC8FF", [
        (circle(0.08, -0.1, 0.58), "#FFFFFF"),
        (ring(0.08, -0.1, 0.58, 0.035), "#A9CFEF"),
        (circle(-0.6, 0.55, 0.1), "#FFFFFF"),
        (circle(0.62, 0.62, 0.07), "#FFFFFF"),
    ]),
    "hex-harbour": ("#3FE0C5", "#168AAD", [
        (regular(-0.3, 0.28, 0.34, 6), "#FFFFFF"),
        (regular(0.3, 0.28, 0.34, 6), "#FFD166"),
        (regular(0.0, -0.24, 0.34, 6), "#EF476F"),
        (waves(-0.72, 0.06, 8.0, 0.05), "#FFFFFF"),
    ]),
    "comet-courier": ("#6A3DE8", "#1B0F4A", [
        (star(0.22, 0.18, 0.5, 0.22), "#FFD60A"),
        (polygon([(-0.85, -0.75), (-0.05, -0.1), (-0.2, 0.05)]), "#FF8FAB"),
        (circle(-0.6, 0.6, 0.06), "#FFFFFF"),
        (circle(0.65, -0.6, 0.05), "#FFFFFF"),
    ]),
    "pancake-flip": ("#FFD166", "#F08A24", [
        (ellipse(0, -0.5, 0.62, 0.16), "#8A4B14"),
        (ellipse(0, -0.28, 0.58, 0.16), "#D98A3A"),
        (ellipse(0, -0.06, 0.54, 0.16), "#E9A24F"),
        (box(0.15, 0.2, 0.2, 0.11, 0.05), "#FFF6C9"),
        (ellipse(0.05, 0.55, 0.4, 0.12), "#E9A24F"),
    ]),
    "tiny-tide": ("#48CAE4", "#0353A4", [
        (waves(-0.35, 0.1, 6.0, 0.06), "#CAF0F8"),
        (waves(-0.65, 0.1, 6.0, 0.06), "#90E0EF"),
        (ellipse(0.0, 0.25, 0.36, 0.22), "#FF7B00"),
        (polygon([(0.3, 0.25), (0.65, 0.5), (0.65, 0.0)]), "#FF7B00"),
        (circle(-0.18, 0.3, 0.06), "#14213D"),
    ]),
    "gear-garden": ("#95E06C", "#2D8A4E", [
        (subtract(union(circle(0, 0.05, 0.46), *[box(0.52 * math.cos(a), 0.05 + 0.52 * math.sin(a), 0.12, 0.12) for a in [i * math.pi / 4 for i in range(8)]]), circle(0, 0.05, 0.2)), "#F8F9FA"),
        (circle(0, 0.05, 0.12), "#FF5D8F"),
        (box(0, -0.75, 0.06, 0.2, 0.03), "#1B4332"),
    ]),
    "bounce-brigade": ("#FF6B6B", "#C9184A", [
        (ellipse(0, -0.55, 0.7, 0.14), "#1D3557"),
        (circle(-0.3, 0.05, 0.2), "#FFD166"),
        (circle(0.25, 0.4, 0.2), "#06D6A0"),
        (circle(0.5, -0.1, 0.14), "#FFFFFF"),
    ]),
    "pixel-potter": ("#F4A261", "#C8553D", [
        (union(ellipse(0, -0.15, 0.55, 0.42), box(0, 0.35, 0.3, 0.1, 0.05)), "#6F3A1F"),
        (ellipse(0, -0.15, 0.4, 0.3), "#A15C38"),
        (box(0, -0.78, 0.7, 0.07, 0.04), "#2A1A10"),
    ]),
    "volcano-valley": ("#FFB347", "#E63946", [
        (polygon([(-0.85, -0.75), (-0.25, 0.3), (0.25, 0.3), (0.85, -0.75)]), "#3D2B3D"),
        (polygon([(-0.25, 0.3), (0.25, 0.3), (0.1, -0.2), (-0.05, 0.0)]), "#FF9F1C"),
        (circle(-0.1, 0.6, 0.14), "#6D6875"),
        (circle(0.2, 0.72, 0.1), "#6D6875"),
    ]),
    "kite-clash": ("#A0E7E5", "#5E60CE", [
        (polygon([(0.1, 0.75), (0.55, 0.15), (0.1, -0.4), (-0.35, 0.15)]), "#FF5D8F"),
        (polygon([(0.1, 0.75), (0.55, 0.15), (0.1, 0.15)]), "#FFD166"),
        (polygon([(0.1, -0.4), (-0.35, 0.15), (0.1, 0.15)]), "#FFD166"),
        (waves(-0.6, 0.08, 7.0, 0.03), "#FFFFFF"),
    ]),
    "robot-recess": ("#ADB5BD", "#495057", [
        (box(0, 0.0, 0.5, 0.42, 0.12), "#F8F9FA"),
        (circle(-0.22, 0.08, 0.1), "#00B4D8"),
        (circle(0.22, 0.08, 0.1), "#00B4D8"),
        (box(0, -0.22, 0.22, 0.05, 0.05), "#495057"),
        (box(0, 0.58, 0.04, 0.14), "#F8F9FA"),
        (circle(0, 0.74, 0.08), "#FF595E"),
    ]),
    "moon-melon": ("#3A0CA3", "#10002B", [
        (circle(0.3, 0.45, 0.22), "#FFF3B0"),
        (clip_to(circle(-0.05, -0.35, 0.55), lambda x, y: y - (-0.25)), "#52B788"),
        (clip_to(circle(-0.05, -0.35, 0.45), lambda x, y: y - (-0.3)), "#FF4D6D"),
        (box(-0.05, -0.28, 0.56, 0.04), "#95D5B2"),
    ]),
}


def cover(distance, pixel):
    """How much of a pixel a shape covers, from its distance at the pixel's centre."""
    return max(0.0, min(1.0, 0.5 - distance / pixel))


def draw(top, bottom, layers):
    top, bottom = hex_colour(top), hex_colour(bottom)
    layers = [(shape, hex_colour(colour)) for shape, colour in layers]
    pixel = 2.0 / SIZE
    rows = []
    for j in range(SIZE):
        y = 1.0 - (j + 0.5) * pixel
        t = (1.0 - y) / 2.0
        background = tuple(top[k] + (bottom[k] - top[k]) * t for k in range(3))
        row = bytearray([0])  # filter type: none
        for i in range(SIZE):
            x = -1.0 + (i + 0.5) * pixel
            alpha = cover(FRAME(x, y), pixel)
            if alpha <= 0.0:
                row += b"\x00\x00\x00\x00"
                continue
            c = list(background)
            # A soft light from the top left.
            shine = 0.08 * max(0.0, 1.0 - math.hypot(x + 0.6, y - 0.6))
            c = [min(1.0, v + shine) for v in c]
            for shape, colour in layers:
                a = cover(shape(x, y), pixel)
                if a > 0.0:
                    c = [c[k] + (colour[k] - c[k]) * a for k in range(3)]
            row += bytes(int(round(v * 255)) for v in c) + bytes([int(round(alpha * 255))])
        rows.append(bytes(row))
    return b"".join(rows)


def png(pixels):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    header = struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(pixels, 9)) + chunk(b"IEND", b"")


def main():
    os.makedirs(OUT, exist_ok=True)
    for name, (top, bottom, layers) in ICONS.items():
        path = os.path.join(OUT, name + ".png")
        with open(path, "wb") as f:
            f.write(png(draw(top, bottom, layers)))
        print(os.path.normpath(path))


if __name__ == "__main__":
    main()
