#!/usr/bin/env python3
"""Draws the sample game's small pictures (digits, portraits, frames, icons, the city backdrop) into sample/content.

Run from anywhere: python3 sample/art/make_pictures.py. Output is deterministic, so re-running changes nothing."""
import math
import os
import struct
import zlib

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content")


def write_png(path, w, h, px):
    """px: list of rows, each a list of (r, g, b, a) tuples."""
    raw = bytearray()
    for row in px:
        raw.append(0)
        for r, g, b, a in row:
            raw += bytes((r, g, b, a))

    def chunk(kind, data):
        c = struct.pack(">I", len(data)) + kind + data
        return c + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b"")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(png)


def canvas(w, h, c=(0, 0, 0, 0)):
    return [[c for _ in range(w)] for _ in range(h)]


def mix(a, b, t):
    return tuple(int(round(a[i] + (b[i] - a[i]) * t)) for i in range(4))


def disc(px, cx, cy, r, c):
    for y in range(len(px)):
        for x in range(len(px[0])):
            if (x + 0.5 - cx) ** 2 + (y + 0.5 - cy) ** 2 <= r * r:
                px[y][x] = c


def rect(px, x0, y0, x1, y1, c):
    for y in range(max(0, y0), min(len(px), y1)):
        for x in range(max(0, x0), min(len(px[0]), x1)):
            px[y][x] = c


# 5x7 digit glyphs.
DIGITS = [
    ["01110", "10001", "10011", "10101", "11001", "10001", "01110"],
    ["00100", "01100", "00100", "00100", "00100", "00100", "01110"],
    ["01110", "10001", "00001", "00010", "00100", "01000", "11111"],
    ["11110", "00001", "00001", "01110", "00001", "00001", "11110"],
    ["00010", "00110", "01010", "10010", "11111", "00010", "00010"],
    ["11111", "10000", "11110", "00001", "00001", "10001", "01110"],
    ["00110", "01000", "10000", "11110", "10001", "10001", "01110"],
    ["11111", "00001", "00010", "00100", "01000", "01000", "01000"],
    ["01110", "10001", "10001", "01110", "10001", "10001", "01110"],
    ["01110", "10001", "10001", "01111", "00001", "00010", "01100"],
]


def digits(top=(255, 236, 150, 255), bottom=(232, 160, 40, 255), name=lambda d: os.path.join("Sprites", f"num_{d}.png")):
    scale, pad = 3, 2
    w, h = 5 * scale + 2 * pad, 7 * scale + 2 * pad
    for d, glyph in enumerate(DIGITS):
        px = canvas(w, h)
        on = lambda x, y: 0 <= y < 7 and 0 <= x < 5 and glyph[y][x] == "1"
        for y in range(h):
            for x in range(w):
                gx, gy = (x - pad) // scale, (y - pad) // scale
                if x >= pad and y >= pad and on(gx, gy):
                    px[y][x] = mix(top, bottom, (y - pad) / (7 * scale))
                elif any(on((x - pad + dx) // scale, (y - pad + dy) // scale) for dx in (-2, 0, 2) for dy in (-2, 0, 2)
                         if x - pad + dx >= 0 and y - pad + dy >= 0):
                    px[y][x] = (60, 30, 10, 255)
        write_png(os.path.join(ROOT, name(d)), w, h, px)


# The battle-power digits, addressed per character as "STIMG" + the code unit's escape (see content.json).
def stimg_digits():
    digits((255, 250, 240, 255), (240, 90, 60, 255), lambda d: os.path.join("Sprites", "STIMG", f"u{0x30 + d:04x}.png"))


# Inline chat emoticons: a 4x2 sheet of 32x32 faces, named in UI/Sheets/chat_emoticons.sheet.json.
def emoticons():
    cell, cols, rows = 32, 4, 2
    px = canvas(cell * cols, cell * rows)
    faces = [
        ((250, 205, 60, 255), "smile"), ((250, 180, 40, 255), "laugh"), ((120, 180, 250, 255), "cry"),
        ((235, 80, 60, 255), "angry"), ((250, 205, 60, 255), "wow"), ((90, 200, 120, 255), "cool"),
        ((230, 60, 90, 255), "heart"), ((190, 190, 200, 255), "sword"),
    ]
    ink = (50, 30, 20, 255)
    for i, (colour, kind) in enumerate(faces):
        ox, oy = (i % cols) * cell, (i // cols) * cell
        face = canvas(cell, cell)
        if kind == "heart":
            disc(face, 11, 12, 7, colour)
            disc(face, 21, 12, 7, colour)
            for y in range(12, 28):
                half = max(0, 14 - (y - 12))
                rect(face, 16 - half, y, 16 + half, y + 1, colour)
        elif kind == "sword":
            rect(face, 15, 3, 18, 22, colour)
            rect(face, 9, 21, 24, 24, (150, 100, 40, 255))
            rect(face, 15, 24, 18, 30, (110, 70, 30, 255))
        else:
            disc(face, 16, 16, 14, ink)
            disc(face, 16, 16, 12.5, colour)
            eye = 3 if kind == "wow" else 2
            if kind == "cool":
                rect(face, 7, 10, 25, 15, ink)
            else:
                disc(face, 11, 12, eye, ink)
                disc(face, 21, 12, eye, ink)
            if kind in ("smile", "cool"):
                for x in range(10, 23):
                    y = 19 + int(round(3 * math.sin((x - 10) / 12 * math.pi)))
                    rect(face, x, y, x + 1, y + 2, ink)
            elif kind == "laugh":
                rect(face, 10, 18, 23, 20, ink)
                disc(face, 16, 20, 5, ink)
                rect(face, 10, 14, 23, 20, colour)
                rect(face, 10, 18, 23, 19, ink)
            elif kind == "cry":
                for x in range(10, 23):
                    y = 24 - int(round(3 * math.sin((x - 10) / 12 * math.pi)))
                    rect(face, x, y, x + 1, y + 2, ink)
                rect(face, 10, 14, 12, 20, (40, 110, 230, 255))
            elif kind == "angry":
                rect(face, 7, 7, 14, 9, ink)
                rect(face, 18, 7, 25, 9, ink)
                rect(face, 11, 22, 21, 24, ink)
            elif kind == "wow":
                disc(face, 16, 22, 4, ink)
        for y in range(cell):
            for x in range(cell):
                px[oy + y][ox + x] = face[y][x]
    write_png(os.path.join(ROOT, "UI", "Sheets", "emoticons.png"), cell * cols, cell * rows, px)


def frame(name, size, border, fill, edge, inner):
    px = canvas(size, size)
    for y in range(size):
        for x in range(size):
            e = min(x, y, size - 1 - x, size - 1 - y)
            if e < 1:
                px[y][x] = (0, 0, 0, 200)
            elif e < border - 2:
                px[y][x] = edge
            elif e < border - 1:
                px[y][x] = inner
            else:
                px[y][x] = mix(fill, (fill[0] // 2, fill[1] // 2, fill[2] // 2, fill[3]), y / size * 0.5)
    write_png(os.path.join(ROOT, "Sprites", name + ".png"), size, size, px)


FACTION_COLOURS = {1: (52, 92, 170), 2: (46, 140, 72), 3: (180, 60, 50), 4: (130, 100, 60)}


def portrait(gid, faction):
    """A helmeted head on the faction's colour; features vary with the general's id."""
    s = 96
    base = FACTION_COLOURS[faction] + (255,)
    px = canvas(s, s)
    for y in range(s):
        for x in range(s):
            px[y][x] = mix(base, (20, 16, 12, 255), y / s * 0.7)
    skin = [(240, 200, 160, 255), (222, 178, 138, 255), (200, 150, 110, 255)][gid % 3]
    helmet = [(90, 90, 100, 255), (170, 140, 60, 255), (120, 40, 30, 255), (60, 60, 60, 255)][gid % 4]
    rect(px, 26, 70, 70, 96, mix(helmet, (0, 0, 0, 255), 0.3))          # shoulders
    disc(px, 48, 50, 22, skin)                                           # face
    rect(px, 24, 22, 72, 40, helmet)                                     # helmet band
    disc(px, 48, 30, 22, helmet)
    rect(px, 24, 38, 72, 42, helmet)
    rect(px, 46, 2, 50, 12, (200, 40, 40, 255))                          # plume
    for ex in (40, 56):                                                  # eyes
        rect(px, ex - 2, 48, ex + 2, 51, (30, 20, 10, 255))
    if gid % 2 == 0:                                                     # beard
        for y in range(58, 78):
            half = int(14 * (1 - (y - 58) / 24))
            rect(px, 48 - half, y, 48 + half, y + 1, (40, 30, 24, 255))
    else:
        rect(px, 43, 62, 53, 64, (150, 70, 60, 255))                     # mouth
    for i in range(s):                                                   # border
        for j in (0, 1, s - 2, s - 1):
            px[j][i] = px[i][j] = (230, 200, 120, 255)
    write_png(os.path.join(ROOT, "TouxiangImgs", f"head_{gid}.png"), s, s, px)


def icon(name, draw):
    px = canvas(48, 48)
    draw(px)
    write_png(os.path.join(ROOT, "Sprites", name + ".png"), 48, 48, px)


def gold(px):
    disc(px, 24, 24, 20, (120, 80, 10, 255))
    disc(px, 24, 24, 18, (250, 200, 60, 255))
    disc(px, 24, 24, 11, (220, 160, 30, 255))
    rect(px, 20, 20, 28, 28, (120, 80, 10, 255))


def grain(px):
    for i, x in enumerate((14, 24, 34)):
        for k in range(5):
            disc(px, x, 8 + k * 6, 4, (230, 190, 90, 255) if (i + k) % 2 else (210, 170, 70, 255))
        rect(px, x - 1, 30, x + 1, 46, (130, 110, 40, 255))
    rect(px, 10, 36, 38, 39, (160, 60, 40, 255))


def troops(px):
    for y in range(6, 44):
        half = int(18 * math.sqrt(max(0.0, 1 - ((y - 14) / 30) ** 2))) if y > 14 else 18
        rect(px, 24 - half, y, 24 + half, y + 1, (60, 80, 140, 255))
    rect(px, 22, 10, 26, 40, (220, 220, 230, 255))
    rect(px, 12, 20, 36, 24, (220, 220, 230, 255))


def city_backdrop():
    w, h = 320, 180
    px = canvas(w, h)
    for y in range(h):
        for x in range(w):
            px[y][x] = mix((120, 170, 220, 255), (240, 210, 160, 255), y / h)
    for x in range(w):                                                   # far and near hills
        far = int(95 + 18 * math.sin(x / 23.0) + 9 * math.sin(x / 7.0))
        near = int(125 + 12 * math.sin(x / 37.0 + 1.3))
        for y in range(far, h):
            px[y][x] = (110, 130, 110, 255)
        for y in range(near, h):
            px[y][x] = (80, 110, 60, 255)
    rect(px, 60, 100, 260, 150, (150, 120, 90, 255))                     # city wall
    for x in range(60, 260, 12):
        rect(px, x, 94, x + 7, 100, (150, 120, 90, 255))
    rect(px, 140, 112, 180, 150, (70, 40, 25, 255))                      # gate
    rect(px, 120, 70, 200, 100, (170, 40, 30, 255))                      # keep
    for k in range(12):
        rect(px, 110 - k, 64 + k // 3, 210 + k, 66 + k // 3, (50, 45, 50, 255))
    for y in range(150, h):
        for x in range(w):
            px[y][x] = mix((90, 120, 60, 255), (70, 90, 45, 255), (y - 150) / 30)
    write_png(os.path.join(ROOT, "MainCityMaps", "maincity_bg.png"), w, h, px)


# Cities of the world-map picture: (x, y, faction colour).
WORLD_CITIES = [(300, 260, (60, 90, 200, 255)), (820, 240, (200, 60, 50, 255)), (560, 470, (70, 160, 70, 255)),
                (250, 690, (150, 80, 160, 255)), (930, 640, (200, 60, 50, 255)), (640, 760, (60, 90, 200, 255))]


def world_map():
    """A large map picture for pinching and panning: land and sea, a river, roads and walled cities."""
    w, h = 1200, 900
    sea, shore, land, hill = (40, 80, 140, 255), (200, 190, 140, 255), (120, 150, 80, 255), (150, 130, 90, 255)
    px = canvas(w, h)
    for y in range(h):
        row = px[y]
        for x in range(w):
            coast = 1050 + 60 * math.sin(y / 70.0) + 25 * math.sin(y / 17.0)
            relief = math.sin(x / 90.0) * math.cos(y / 110.0) + 0.4 * math.sin((x + y) / 37.0)
            if x > coast:
                row[x] = sea
            elif x > coast - 14:
                row[x] = shore
            else:
                row[x] = mix(land, hill, max(0.0, min(1.0, 0.5 + relief * 0.5)))
    for y in range(h):                                                    # a river from the north to the sea
        cx = int(520 + 120 * math.sin(y / 130.0) + y * 0.35)
        for x in range(cx - 6, cx + 7):
            if 0 <= x < w:
                px[y][x] = (60, 110, 180, 255)
    for i in range(len(WORLD_CITIES) - 1):                                # roads between neighbouring cities
        (x0, y0, _), (x1, y1, _) = WORLD_CITIES[i], WORLD_CITIES[i + 1]
        steps = int(max(abs(x1 - x0), abs(y1 - y0)))
        for k in range(steps):
            x, y = x0 + (x1 - x0) * k // steps, y0 + (y1 - y0) * k // steps
            rect(px, x - 2, y - 2, x + 3, y + 3, (170, 140, 100, 255))
    for x, y, c in WORLD_CITIES:
        rect(px, x - 34, y - 26, x + 34, y + 26, (90, 70, 50, 255))
        rect(px, x - 28, y - 20, x + 28, y + 20, c)
        rect(px, x - 10, y - 8, x + 10, y + 20, (60, 40, 25, 255))
    for gx in range(0, w, 100):                                           # a faint grid to see the zoom
        for y in range(h):
            px[y][gx] = mix(px[y][gx], (255, 255, 255, 255), 0.25)
    for gy in range(0, h, 100):
        px[gy] = [mix(c, (255, 255, 255, 255), 0.25) for c in px[gy]]
    write_png(os.path.join(ROOT, "WorldMap", "worldmap.png"), w, h, px)


# Factions of the server's starting generals, by id (see GameWorld.StartingGenerals).
GENERAL_FACTIONS = [2, 2, 2, 2, 2, 2, 1, 1, 1, 1, 1, 1, 3, 3, 3, 3, 3, 3, 4, 4, 4, 4, 4, 4]

if __name__ == "__main__":
    digits()
    stimg_digits()
    emoticons()
    frame("panel", 48, 12, (58, 40, 28, 255), (196, 150, 70, 255), (120, 84, 40, 255))
    frame("card_frame", 32, 6, (40, 30, 22, 255), (210, 170, 90, 255), (90, 60, 30, 255))
    frame("input_bg", 24, 4, (250, 244, 228, 255), (140, 110, 70, 255), (200, 180, 140, 255))
    icon("icon_gold", gold)
    icon("icon_grain", grain)
    icon("icon_troops", troops)
    for gid, faction in enumerate(GENERAL_FACTIONS, start=1):
        portrait(gid, faction)
    city_backdrop()
    world_map()
