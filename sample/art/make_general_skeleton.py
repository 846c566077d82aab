#!/usr/bin/env python3
"""Draws the skeletal general's parts into one atlas page and writes its skeleton file (sample/content/SkeletonImgs).

Run from anywhere: python3 sample/art/make_general_skeleton.py. Output is deterministic. The format is described in
docs/skeleton-format.md."""
import json
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from make_pictures import ROOT, canvas, disc, mix, rect, write_png  # noqa: E402

PAGE_W, PAGE_H = 256, 128
ARMOUR, ARMOUR_DARK, GOLD = (178, 38, 38, 255), (110, 20, 24, 255), (232, 180, 60, 255)
SKIN, HAIR, STEEL, CLOTH = (236, 196, 150, 255), (30, 24, 22, 255), (214, 222, 232, 255), (60, 52, 70, 255)

# name: (x, y, width, height) on the page, top-left origin.
REGIONS = {
    "torso": (0, 0, 48, 64), "head": (48, 0, 40, 40), "head_shout": (48, 40, 40, 40),
    "arm": (88, 0, 16, 36), "forearm": (104, 0, 14, 32), "sword": (118, 0, 12, 80),
    "leg": (130, 0, 18, 44), "cape": (148, 0, 48, 72), "shadow": (0, 80, 64, 16),
}


def part(px, name, draw):
    x0, y0, w, h = REGIONS[name]
    sub = canvas(w, h)
    draw(sub, w, h)
    for y in range(h):
        for x in range(w):
            px[y0 + y][x0 + x] = sub[y][x]


def torso(p, w, h):
    for y in range(h):
        rect(p, 4, y, w - 4, y + 1, mix(ARMOUR, ARMOUR_DARK, y / h))
    rect(p, 4, 40, w - 4, 46, GOLD)
    rect(p, 20, 8, 28, 40, mix(ARMOUR, GOLD, 0.4))


def head(shout):
    def draw(p, w, h):
        disc(p, w / 2, h / 2 + 2, 16, SKIN)
        rect(p, 4, 0, w - 4, 12, HAIR)
        disc(p, w / 2, 4, 6, GOLD)
        disc(p, 14, 20, 2.2, HAIR)
        disc(p, 26, 20, 2.2, HAIR)
        if shout:
            disc(p, w / 2, 30, 5, (120, 30, 30, 255))
        else:
            rect(p, 15, 29, 25, 31, (140, 60, 50, 255))
        rect(p, 10, 32, 30, 36, HAIR)
    return draw


def limb(colour, end):
    def draw(p, w, h):
        rect(p, 2, 0, w - 2, h, colour)
        rect(p, 2, h - 6, w - 2, h, end)
    return draw


def sword(p, w, h):
    rect(p, 4, 0, 8, 60, STEEL)
    rect(p, 5, 0, 7, 60, (250, 252, 255, 255))
    rect(p, 0, 60, w, 64, GOLD)
    rect(p, 4, 64, 8, h - 4, (90, 50, 30, 255))
    disc(p, 6, h - 3, 3, GOLD)


def cape(p, w, h):
    for y in range(h):
        inset = int(4 * (1 - y / h))
        rect(p, inset, y, w - inset, y + 1, mix((130, 24, 30, 255), (70, 10, 20, 255), y / h))


def shadow(p, w, h):
    for y in range(h):
        for x in range(w):
            d = ((x + 0.5 - w / 2) / (w / 2)) ** 2 + ((y + 0.5 - h / 2) / (h / 2)) ** 2
            if d <= 1:
                p[y][x] = (0, 0, 0, int(110 * (1 - d)))


def page():
    px = canvas(PAGE_W, PAGE_H)
    part(px, "torso", torso)
    part(px, "head", head(False))
    part(px, "head_shout", head(True))
    part(px, "arm", limb(ARMOUR, SKIN))
    part(px, "forearm", limb(ARMOUR_DARK, SKIN))
    part(px, "sword", sword)
    part(px, "leg", limb(CLOTH, HAIR))
    part(px, "cape", cape)
    part(px, "shadow", shadow)
    return px


def key(t, **kw):
    return dict(time=t, **kw)


EASE = [0.4, 0, 0.6, 1]


def skeleton():
    bones = [
        {"name": "root"},
        {"name": "hip", "parent": "root", "y": 50},
        {"name": "torso", "parent": "hip", "length": 64},
        {"name": "head", "parent": "torso", "y": 64, "length": 40},
        {"name": "armR", "parent": "torso", "x": 22, "y": 58, "rotation": 10, "length": 32},
        {"name": "forearmR", "parent": "armR", "y": -32, "length": 28},
        {"name": "sword", "parent": "forearmR", "y": -28},
        {"name": "armL", "parent": "torso", "x": -22, "y": 58, "rotation": -10, "length": 32},
        {"name": "forearmL", "parent": "armL", "y": -32, "length": 28},
        {"name": "legL", "parent": "hip", "x": -10},
        {"name": "legR", "parent": "hip", "x": 10},
        {"name": "cape", "parent": "torso", "y": 60},
        {"name": "capeTip", "parent": "cape", "y": -70},
    ]
    index = {b["name"]: i for i, b in enumerate(bones)}
    slots = [
        {"name": "shadow", "bone": "root", "attachment": "shadow"},
        {"name": "cape", "bone": "cape", "attachment": "cape"},
        {"name": "legL", "bone": "legL", "attachment": "leg"},
        {"name": "legR", "bone": "legR", "attachment": "leg"},
        {"name": "armL", "bone": "armL", "attachment": "arm"},
        {"name": "forearmL", "bone": "forearmL", "attachment": "forearm"},
        {"name": "torso", "bone": "torso", "attachment": "torso"},
        {"name": "head", "bone": "head", "attachment": "head"},
        {"name": "sword", "bone": "sword", "attachment": "sword"},
        {"name": "armR", "bone": "armR", "attachment": "arm"},
        {"name": "forearmR", "bone": "forearmR", "attachment": "forearm"},
    ]
    c, t = index["cape"], index["capeTip"]
    cape_mesh = {
        "type": "mesh", "region": "cape",
        "uvs": [0, 1, 1, 1, 0, 0.5, 1, 0.5, 0, 0, 1, 0],
        "triangles": [0, 1, 2, 1, 3, 2, 2, 3, 4, 3, 5, 4],
        "weights": [
            [[c, -24, 0, 1]], [[c, 24, 0, 1]],
            [[c, -24, -35, 0.5], [t, -24, 35, 0.5]], [[c, 24, -35, 0.5], [t, 24, 35, 0.5]],
            [[t, -26, 0, 1]], [[t, 26, 0, 1]],
        ],
    }
    default_skin = {
        "shadow": {"shadow": {"width": 64, "height": 16}},
        "cape": {"cape": cape_mesh},
        "legL": {"leg": {"y": -22}}, "legR": {"leg": {"y": -22}},
        "armL": {"arm": {"y": -16}}, "forearmL": {"forearm": {"y": -14}},
        "torso": {"torso": {"y": 32}},
        "head": {"head": {"y": 18}, "head_shout": {"y": 18}},
        "sword": {"sword": {"y": -30, "rotation": 180}},
        "armR": {"arm": {"y": -16}}, "forearmR": {"forearm": {"y": -14}},
    }
    front = ["shadow", "cape", "legL", "legR", "armL", "forearmL", "torso", "head", "armR", "forearmR", "sword"]
    animations = {
        "idle": {
            "bones": {
                "hip": {"translate": [key(0, y=0, curve=EASE), key(0.8, y=-2, curve=EASE), key(1.6, y=0)]},
                "torso": {"rotate": [key(0, angle=0, curve=EASE), key(0.8, angle=2, curve=EASE), key(1.6, angle=0)]},
                "head": {"rotate": [key(0, angle=-3, curve=EASE), key(0.8, angle=3, curve=EASE), key(1.6, angle=-3)]},
                "capeTip": {"rotate": [key(0, angle=0), key(0.8, angle=6), key(1.6, angle=0)],
                            "shear": [key(0, x=0), key(0.8, x=4), key(1.6, x=0)]},
            },
        },
        "attack": {
            "bones": {
                "armR": {"rotate": [key(0, angle=0, curve=EASE), key(0.3, angle=150, curve=[0.7, 0, 1, 1]), key(0.45, angle=-40, curve=EASE), key(0.8, angle=0)]},
                "forearmR": {"rotate": [key(0, angle=0), key(0.3, angle=30), key(0.45, angle=0)]},
                "torso": {"rotate": [key(0, angle=0), key(0.3, angle=8), key(0.45, angle=-10), key(0.8, angle=0)]},
                "hip": {"translate": [key(0, x=0), key(0.45, x=8), key(0.8, x=0)]},
            },
            "slots": {"sword": {"color": [key(0, color="ffffff"), key(0.45, color="fff080"), key(0.6, color="ffffff")]}},
            "events": [key(0.45, name="hit")],
        },
        "victory": {
            "bones": {
                "hip": {"translate": [key(0, y=0, curve=EASE), key(0.3, y=24, curve=EASE), key(0.6, y=0), key(0.8, y=10), key(1.0, y=0)]},
                "armR": {"rotate": [key(0, angle=0), key(0.3, angle=160, curve="stepped"), key(1.2, angle=160)]},
                "armL": {"rotate": [key(0, angle=0), key(0.3, angle=-150)]},
                "forearmL": {"rotate": [key(0, angle=0), key(0.3, angle=-30)]},
                "head": {"scale": [key(0, x=1, y=1), key(0.3, x=1.1, y=1.1), key(1.2, x=1, y=1)]},
            },
            "slots": {"head": {"attachment": [key(0.3, name="head_shout"), key(1.1, name="head")]}},
            "drawOrder": [key(0.3, order=front), key(1.2)],
            "events": [key(0.3, name="cheer", string="胜利")],
        },
    }
    # The UI manager starts the animation named "animation" when it gives a graphic its data: the idle loop.
    animations["animation"] = animations["idle"]
    return {
        "skeleton": {"defaultMix": 0.15},
        "atlas": {
            "pages": [{"texture": {"asset": "SkeletonImgs/general_atlas"}, "size": [PAGE_W, PAGE_H]}],
            "regions": {n: {"rect": list(r)} for n, r in REGIONS.items()},
        },
        "bones": bones,
        "slots": slots,
        "skins": {"default": default_skin},
        "events": {"hit": {"int": 1}, "cheer": {"string": ""}},
        "mixes": [{"from": "attack", "to": "idle", "duration": 0.25}],
        "animations": animations,
    }


if __name__ == "__main__":
    folder = os.path.join(ROOT, "SkeletonImgs")
    write_png(os.path.join(folder, "general_atlas.png"), PAGE_W, PAGE_H, page())
    with open(os.path.join(folder, "General.skel.json"), "w", encoding="utf-8") as f:
        json.dump(skeleton(), f, ensure_ascii=False, indent=1)
        f.write("\n")
