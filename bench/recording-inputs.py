#!/usr/bin/env python3
"""Finds a launch seed and a tap script whose run meets five deaths and a wormhole, for the recording check.

    recording-inputs.py GAME_DLL SCRIPT_OUT [FRAMES [SCENE]]

With FRAMES the run must instead last that many frames and meet at least as many on the way
(past the seventh death the advert brings the title, whose start button the taps press); with SCENE it starts there
and needs only the deaths.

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
WANTED = (5, 1)  # deaths, wormholes


def play(dll, seed, taps_from, folder, limit, scene):
    """Runs headless with taps in the frame ranges given; returns the trace's events."""
    script = os.path.join(folder, "inputs.txt")
    write_script(script, taps_from)
    trace = os.path.join(folder, "trace.jsonl")
    data = os.path.join(folder, "data")
    subprocess.run(["rm", "-rf", data], check=True)
    more = ["--scene", scene] if scene else []
    subprocess.run(["dotnet", dll, "--headless", "--frames", str(limit), "--seed", str(seed), "--inputs", script,
                    "--data-dir", data, "--trace", trace, "--offline"] + more,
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


def met(events, frames, scene):
    deaths = wormholes = 0
    wanted = (WANTED[0], 0 if scene else WANTED[1])  # started in a world, the deaths are what it is about
    for e in events:
        deaths += e["event"] == "death"
        wormholes += e["event"] == "wormhole"
        if frames is None and deaths >= wanted[0] and wormholes >= wanted[1]:
            return e["frame"]
        if frames is None and deaths > WANTED[0] + 1:  # the seventh death brings the advert and the title
            return None
    if frames is not None and deaths >= wanted[0] and wormholes >= wanted[1]:
        return frames - 150
    return None


def taps_wanted(scene):
    return scene != "Space"  # the title too: a tap there presses its start button


def search(dll, folder, frames, scene):
    limit = frames or LIMIT
    for seed in range(1, 80):
        ranges = [(200, limit)]  # the title (ready by frame 200) is started by the first tap
        for _ in range(200):
            events = play(dll, seed, ranges, folder, limit, scene)
            seen = visits(events)
            if scene:
                seen = [(1, scene)] + seen
            fixed = None
            for i, (start, name) in enumerate(seen):
                end = seen[i + 1][0] if i + 1 < len(seen) else limit
                tapped = any(a < end and start < b for a, b in ranges)
                if name == "LoadingScene":
                    continue
                if tapped != taps_wanted(name):
                    fixed = (start, name)
                    break
            if fixed is None:
                break
            if os.environ.get("YUFFO_DEBUG"): print("fix", fixed, file=sys.stderr)
            start, name = fixed
            ranges = [(a, min(b, start)) for a, b in ranges if a < start]
            if taps_wanted(name):
                ranges.append((max(start, 200), limit))
        frame = met(events, frames, scene)
        deaths = sum(e["event"] == "death" for e in events)
        wormholes = sum(e["event"] == "wormhole" for e in events)
        print(f"seed {seed}: {deaths} deaths, {wormholes} wormholes", file=sys.stderr)
        if frame is not None:
            return seed, ranges, frame
    return None


def main():
    dll, out = sys.argv[1], sys.argv[2]
    frames = int(sys.argv[3]) if len(sys.argv) > 3 and sys.argv[3] != "0" else None
    scene = sys.argv[4] if len(sys.argv) > 4 else None
    with tempfile.TemporaryDirectory() as folder:
        found = search(dll, folder, frames, scene)
    if found is None:
        print("no seed gives five deaths and a wormhole", file=sys.stderr)
        sys.exit(1)
    seed, ranges, frame = found
    write_script(out, ranges)
    print(seed, frame + 150)


if __name__ == "__main__":
    main()
