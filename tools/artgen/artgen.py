"""Writes every SVG under assets/art. Run from anywhere: python3 tools/artgen/artgen.py"""
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))

import fruits  # noqa: E402

ART = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "assets", "art"))

if __name__ == "__main__":
    groups = sys.argv[1:] or ["fruits", "blender", "cocktails", "fx", "weapons", "ui"]
    for name in groups:
        __import__(name).generate(ART)
    print("artgen: wrote", ", ".join(groups), "to", ART)
