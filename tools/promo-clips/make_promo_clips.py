#!/usr/bin/env python3
"""Draws the cross-promotion clips: one looping frame strip (PNG) and its .video file per promoted app.

Usage: python3 tools/promo-clips/make_promo_clips.py [content folder]   (default: ./content)
Writes Videos/<Name>.png and Videos/<Name>.video. Pure standard library; the output is committed.
"""
import json
import math
import os
import struct
import sys
import zlib

SIZE = 128
FRAMES = 24
FPS = 12


def png(path, width, height, rows):
    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    raw = b"".join(b"\x00" + bytes(row) for row in rows)
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n")
        f.write(chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0)))
        f.write(chunk(b"IDAT", zlib.compress(raw, 9)))
        f.write(chunk(b"IEND", b""))


def mix(a, b, t):
    return tuple(int(a[i] + (b[i] - a[i]) * t) for i in range(3))


class Canvas:
    def __init__(self):
        self.px = [[(0, 0, 0)] * SIZE for _ in range(SIZE)]

    def gradient(self, top, bottom):
        for y in range(SIZE):
            c = mix(top, bottom, y / (SIZE - 1))
            self.px[y] = [c] * SIZE

    def rect(self, x0, y0, x1, y1, color):
        for y in range(max(0, int(y0)), min(SIZE, int(y1))):
            row = self.px[y]
            for x in range(max(0, int(x0)), min(SIZE, int(x1))):
                row[x] = color

    def circle(self, cx, cy, r, color):
        for y in range(max(0, int(cy - r - 1)), min(SIZE, int(cy + r + 2))):
            row = self.px[y]
            for x in range(max(0, int(cx - r - 1)), min(SIZE, int(cx + r + 2))):
                d = math.hypot(x + 0.5 - cx, y + 0.5 - cy)
                if d <= r - 0.5:
                    row[x] = color
                elif d <= r + 0.5:
                    row[x] = mix(row[x], color, r + 0.5 - d)

    def below_curve(self, f, color):
        for x in range(SIZE):
            top = f(x)
            for y in range(max(0, int(top)), SIZE):
                self.px[y][x] = color


def tiny_ferry(t):
    c = Canvas()
    c.gradient((120, 190, 245), (250, 220, 170))
    c.circle(98, 28, 12, (255, 214, 90))
    phase = 2 * math.pi * t
    bob = 3 * math.sin(phase)
    c.rect(46, 62 + bob, 50, 80 + bob, (90, 70, 60))
    c.rect(36, 58 + bob, 70, 64 + bob, (245, 245, 245))
    c.rect(28, 78 + bob, 92, 90 + bob, (220, 80, 60))
    c.rect(34, 90 + bob, 86, 94 + bob, (150, 50, 40))
    c.rect(56, 70 + bob, 80, 79 + bob, (255, 250, 230))
    c.below_curve(lambda x: 92 + 4 * math.sin(x / 10 + phase), (40, 110, 190))
    c.below_curve(lambda x: 102 + 3 * math.sin(x / 7 - phase * 2), (30, 85, 160))
    return c


def lantern_orchard(t):
    c = Canvas()
    c.gradient((40, 30, 80), (110, 60, 120))
    for i, (sx, sy) in enumerate([(14, 12), (40, 22), (110, 10), (90, 30), (64, 8)]):
        twinkle = 0.5 + 0.5 * math.sin(2 * math.pi * (t * 2 + i / 5))
        c.circle(sx, sy, 1 + twinkle, (255, 255, 220))
    c.rect(58, 70, 70, 120, (95, 60, 40))
    c.circle(64, 58, 34, (40, 110, 70))
    c.circle(40, 70, 18, (35, 100, 65))
    c.circle(88, 70, 18, (35, 100, 65))
    for i, (lx, ly) in enumerate([(44, 50), (70, 40), (84, 62), (56, 70), (36, 76)]):
        glow = 0.5 + 0.5 * math.sin(2 * math.pi * (t + i / 5))
        c.circle(lx, ly, 7 + 2 * glow, mix((200, 110, 30), (255, 210, 90), glow))
        c.circle(lx, ly, 3, (255, 245, 200))
    c.rect(0, 118, SIZE, SIZE, (30, 50, 40))
    return c


def pebble_stack(t):
    c = Canvas()
    c.gradient((200, 235, 220), (150, 200, 190))
    c.rect(0, 108, SIZE, SIZE, (120, 160, 110))
    stones = [(64, 100, 26, (130, 130, 140)), (62, 80, 20, (170, 150, 130)), (66, 64, 15, (110, 120, 150))]
    for x, y, r, color in stones:
        c.circle(x, y, r * 0.55 + 6, color)
    drop = t * 1.0
    y = 10 + 44 * min(1.0, drop * 1.6)
    squash = max(0.0, drop * 1.6 - 1.0)
    bounce = abs(math.sin(squash * math.pi * 2)) * 6 * (1 - min(1.0, squash))
    c.circle(64, y - bounce, 9, (220, 120, 110))
    c.circle(61, y - bounce - 3, 3, (245, 190, 180))
    return c


CLIPS = [
    ("PromoTinyFerry", tiny_ferry),
    ("PromoLanternOrchard", lantern_orchard),
    ("PromoPebbleStack", pebble_stack),
]


def main():
    content = sys.argv[1] if len(sys.argv) > 1 else "content"
    folder = os.path.join(content, "Videos")
    os.makedirs(folder, exist_ok=True)
    for name, draw in CLIPS:
        frames = [draw(i / FRAMES) for i in range(FRAMES)]
        rows = []
        for y in range(SIZE):
            row = []
            for frame in frames:
                for r, g, b in frame.px[y]:
                    row.extend((r, g, b, 255))
            rows.append(row)
        png(os.path.join(folder, name + ".png"), SIZE * FRAMES, SIZE, rows)
        with open(os.path.join(folder, name + ".video"), "w", encoding="utf-8") as f:
            json.dump({"strip": name + ".png", "frames": FRAMES, "fps": FPS}, f)
            f.write("\n")
        print("wrote", os.path.join(folder, name + ".png"))


if __name__ == "__main__":
    main()
