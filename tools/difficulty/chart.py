#!/usr/bin/env python3
"""Draws the difficulty curve from the JSON the difficulty tool writes.

Usage: python3 tools/difficulty/chart.py [docs/difficulty.json] [docs/difficulty.png]
Needs matplotlib: on Debian `apt-get install python3-matplotlib`, then run it with the system
interpreter (/usr/bin/python3) if another python comes first on the PATH. The chart is drawn by
hand after a difficulty run and committed; CI does not draw it.
"""
import json
import sys

import matplotlib

matplotlib.use("Agg")
import matplotlib.pyplot as plt  # noqa: E402


def main():
    source = sys.argv[1] if len(sys.argv) > 1 else "docs/difficulty.json"
    target = sys.argv[2] if len(sys.argv) > 2 else "docs/difficulty.png"
    with open(source, encoding="utf-8") as f:
        rows = json.load(f)
    stages = [r["Stage"] for r in rows]
    rates = [r["FirstTry"] * 100 for r in rows]
    seeds = max(r["Seeds"] for r in rows)

    fig, ax = plt.subplots(figsize=(9, 4.2), dpi=110)
    ax.axhspan(50, 75, xmin=0, xmax=1, color="#E8F1FB", zorder=0, label="goal at the last stage: 50-75 %")
    ax.axhline(40, color="#D9534F", linewidth=1, linestyle="--", label="floor: 40 %")
    ax.axhline(90, color="#5CB85C", linewidth=1, linestyle=":", label="first stages: at least 90 %")
    ax.plot(stages, rates, color="#2B5D9B", linewidth=2, marker="o", zorder=3, label="first-try clears")
    challenge = [(s, r) for s, r, row in zip(stages, rates, rows) if row["Challenge"]]
    if challenge:
        ax.scatter([c[0] for c in challenge], [c[1] for c in challenge], s=110, color="#E8533F", zorder=4,
                   label="challenge stage")
    ax.set_xticks(stages)
    ax.set_ylim(0, 105)
    ax.set_xlabel("stage")
    ax.set_ylabel("cleared on the first try (%)")
    ax.set_title(f"Difficulty as the human-like bot meets it ({seeds} seeds a stage)")
    ax.grid(axis="y", color="#DDDDDD")
    ax.legend(loc="lower left", fontsize=8, framealpha=0.9)
    fig.tight_layout()
    fig.savefig(target)
    print(f"wrote {target}")


if __name__ == "__main__":
    main()
