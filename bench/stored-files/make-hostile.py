"""Lays out data folders full of hostile stored files: python3 make-hostile.py ROOT RUNS SEED.

Each folder ROOT/NNNN gets one hostile file in the place of each stored file the game reads (the record, its last
good copy, the leaderboard, its last good copy, the achievements, the settings), drawn from the kinds below."""
import json, os, random, sys

root, runs, seed = sys.argv[1], int(sys.argv[2]), int(sys.argv[3])
rng = random.Random(seed)
FILES = ["record.json", "record.json.bak", "leaderboard.json", "leaderboard.json.bak", "achievements.json", "settings.json"]
NAME = "\u202e" + "x" * 9_999  # a character name of 10,000 characters that turns the writing round


def good(name):
    if name.startswith("record"):
        return {"version": 1, "ints": {"HighScore": rng.randint(0, 900), "isFirst": 1, "DeathCount": 3},
                "strings": {"PlayerSprite": rng.choice(["Bear", "Zobbo", "C&C"])}}
    if name.startswith("leaderboard"):
        return {"scores": [{"score": rng.randint(0, 900), "time": "2026-12-2%dT10:00:00Z" % rng.randint(0, 9)} for _ in range(rng.randint(0, 12))]}
    if name.startswith("achievements"):
        return {"version": 1, "earned": [{"id": "CgkI%011d" % i, "time": "2026-12-20T10:00:00Z"} for i in range(rng.randint(0, 12))]}
    return {"volume": rng.random(), "muted": rng.random() < 0.5, "windowMode": rng.choice(["auto", "windowed", "fullScreen"])}


def odd_value():
    return rng.choice([None, True, "61", 61.5, 2 ** 31, -(2 ** 63), [], {}, {"a": [1]}, NAME, "\ud800", "\u0007\u001b[2J", 1e308, ""])


def spoil(doc):
    """One entry somewhere in the document gets a value of the wrong kind."""
    target = doc
    while isinstance(target, (dict, list)) and target and rng.random() < 0.7:
        key = rng.choice(list(target.keys())) if isinstance(target, dict) else rng.randrange(len(target))
        if not isinstance(target[key], (dict, list)) or not target[key]:
            target[key] = odd_value()
            return doc
        target = target[key]
    if isinstance(target, dict):
        target[rng.choice(["HighScore", "PlayerSprite", "score", "volume", "extra", NAME])] = odd_value()
    elif isinstance(target, list):
        target.append(odd_value())
    return doc


def text(doc):
    return json.dumps(doc, ensure_ascii=rng.random() < 0.5).encode("utf-8", "surrogatepass")


def write(path, name, kind):
    if kind == "fifo":
        os.mkfifo(path); return
    if kind == "link to /dev/zero":
        os.symlink("/dev/zero", path); return
    if kind == "link to /dev/urandom":
        os.symlink("/dev/urandom", path); return
    if kind == "dangling link":
        os.symlink(path + ".nowhere", path); return
    if kind == "folder":
        os.mkdir(path); return
    if kind == "huge (sparse, 3 GB)":
        with open(path, "wb") as f: f.truncate(3 << 30)
        return
    body = {
        "good": lambda: text(good(name)),
        "random bytes": lambda: bytes(rng.getrandbits(8) for _ in range(rng.randint(0, 2048))),
        "empty": lambda: b"",
        "cut short": lambda: (lambda b: b[: rng.randint(0, max(0, len(b) - 1))])(text(good(name))),
        "one byte changed": lambda: (lambda b: b[:i] + bytes([rng.getrandbits(8)]) + b[i + 1:] if (i := rng.randrange(max(1, len(b)))) < len(b) else b)(text(good(name))),
        "an entry of the wrong kind": lambda: text(spoil(good(name))),
        "a 10,000-character name": lambda: text({**good(name), "strings": {"PlayerSprite": NAME}} if name.startswith("record") else spoil(good(name))),
        "deep nesting": lambda: b"[" * rng.randint(20, 100_000),
        "not an object": lambda: text(rng.choice([[1, 2], "text", 7, None])),
        "byte-order mark": lambda: b"\xef\xbb\xbf" + text(good(name)),
        "duplicate keys": lambda: text(good(name))[:-1] + b',"version":1,"scores":[],"volume":0.1}',
        "too many entries": lambda: text({"version": 1, "ints": {"k%d" % i: i for i in range(12_000)}} if name.startswith("record") else {"scores": [{"score": i, "time": "2026-12-20T10:00:00Z"} for i in range(12_000)]}),
    }[kind]()
    with open(path, "wb") as f: f.write(body)


KINDS = ["good", "random bytes", "empty", "cut short", "one byte changed", "an entry of the wrong kind",
         "a 10,000-character name", "deep nesting", "not an object", "byte-order mark", "duplicate keys",
         "too many entries", "fifo", "link to /dev/zero", "link to /dev/urandom", "dangling link", "folder",
         "huge (sparse, 3 GB)"]
counts = {k: 0 for k in KINDS}
for run in range(runs):
    folder = os.path.join(root, "%04d" % run)
    os.makedirs(folder)
    for name in FILES:
        kind = rng.choice(KINDS)
        counts[kind] += 1
        write(os.path.join(folder, name), name, kind)
for kind, n in counts.items():
    print("%6d  %s" % (n, kind))
