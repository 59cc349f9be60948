#!/usr/bin/env python3
"""Finds a launch seed and a tap script whose run meets five deaths and two wormholes, for the recording check.

    recording-inputs.py GAME_DLL SCRIPT_OUT

The dog taps (jumps, flaps, swims) every 40 frames in the land, the sky and the sea, and leaves the saucer alone in
space, where a still saucer meets the wormhole. A run is the same headless and in a window for the same seed and
input, so the script is built headless, one world visit at a time: play, find the first visit whose taps are wrong
for its world, rewrite the script from there, play again. Prints "SEED FRAMES": the seed, and the frame by which the
run has met both (plus a little, for the last sounds to ring out).
"""
import json
import os
import subprocess
import sys
import tempfile

LIMIT = 12000   # frames a run may take to meet both
EVERY = 40      # frames between taps
WANTED = (5, 2)  # deaths, wormholes


def play(dll, seed, taps_from, folder):
    """Runs headless with taps in the frame ranges given; returns the trace's events."""
    script = os.path.join(folder, "inputs.txt")
    write_script(script, taps_from)
    trace = os.path.join(folder, "trace.jsonl")
    subprocess.run(["dotnet", dll, "--headless", "--frames", str(LIMIT), "--seed", str(seed), "--inputs", script,
                    "--data-dir", os.path.join(folder, "data"), "--trace", trace],
                   check=True, stdout=subprocess.DEVNULL)
    with open(trace) as f:
        return [json.loads(line) for line in f if line.strip()]


def write_script(path, ranges):
    with open(path, "w") as f:
        f.write("# taps at the start button, which in a world is the game's one button; none while in space\n")
        for start, end in ranges:
            frame = start + (-start) % EVERY
            while frame < end:
                f.write(f"{frame} down 427 289\n{frame + 3} up\n")
                frame += EVERY


def visits(events):
    """The world visits as (first frame, scene), in order."""
    return [(e["frame"] + 1, e["scene"]) for e in events if e["event"] == "sceneLoad"]


def met(events):
    deaths = wormholes = 0
    for e in events:
        deaths += e["event"] == "death"
        wormholes += e["event"] == "wormhole"
        if deaths >= WANTED[0] and wormholes >= WANTED[1]:
            return e["frame"]
        if deaths > WANTED[0] + 1:  # the seventh death brings an advert that only a real click closes
            return None
    return None


def taps_wanted(scene):
    return scene != "Space"


def search(dll, folder):
    for seed in range(1, 80):
        ranges = [(200, LIMIT)]  # the title (ready by frame 200) is started by the first tap
        for _ in range(40):
            events = play(dll, seed, ranges, folder)
            seen = visits(events)
            fixed = None
            for i, (start, scene) in enumerate(seen):
                end = seen[i + 1][0] if i + 1 < len(seen) else LIMIT
                tapped = any(a < end and start < b for a, b in ranges)
                if scene in ("LoadingScene", "Title"):
                    continue
                if tapped != taps_wanted(scene):
                    fixed = (start, scene)
                    break
            if fixed is None:
                break
            start, scene = fixed
            ranges = [(a, min(b, start)) for a, b in ranges if a < start]
            if taps_wanted(scene):
                ranges.append((start, LIMIT))
        frame = met(events)
        if frame is not None:
            return seed, ranges, frame
    return None


def main():
    dll, out = sys.argv[1], sys.argv[2]
    with tempfile.TemporaryDirectory() as folder:
        found = search(dll, folder)
    if found is None:
        print("no seed gives five deaths and two wormholes", file=sys.stderr)
        sys.exit(1)
    seed, ranges, frame = found
    write_script(out, ranges)
    print(seed, frame + 150)


if __name__ == "__main__":
    main()
