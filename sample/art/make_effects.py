#!/usr/bin/env python3
"""Draws the particle pictures of the sample's effects (the click spark) into sample/content/Effects.

Run from anywhere: python3 sample/art/make_effects.py. Output is deterministic, so re-running changes nothing."""
import math
import os

from make_pictures import ROOT, write_png


def spark(x, y):
    """A soft round dot, white-gold in the middle, fading out to the edge."""
    d = math.hypot(x - 15.5, y - 15.5) / 16
    glow = max(0.0, 1 - d) ** 1.6
    core = max(0.0, 1 - d * 2.2)
    return (255, int(235 + 20 * core), int(200 + 55 * core), int(255 * min(1, glow + core * 0.3)))


if __name__ == "__main__":
    write_png(os.path.join(ROOT, "Effects", "spark.png"), 32, 32, [[spark(x, y) for x in range(32)] for y in range(32)])
