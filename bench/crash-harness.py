#!/usr/bin/env python3
"""Kills the game with SIGKILL at random moments and checks that no record is lost.

Each round starts a headless autopiloted run (the menu or a stage at a difficulty, a random seed) on one
shared data folder, waits a random time (so some kills land in the middle of a save) and kills it.
After every kill the records file must read as strict JSON, and no best-kills key may be lower than the
highest value seen for it before (the folder starts with records of earlier play), and no key may vanish. Files other than the store, its backup, its lock and the log are
counted as left behind (a temporary file left by a kill mid-save is removed by the next save).

    python3 bench/crash-harness.py [--kills 200] [--copies 1] [--seed 1] [--max-wait 12] [--bin PATH]

With --copies 2 two copies play at once on the folder (each killed), so the merge of their saves is tried too.

Builds the Release program first unless --bin is given. Not a test: it takes minutes of wall time.
"""
import argparse
import json
import os
import random
import shutil
import signal
import subprocess
import sys
import tempfile
import time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
BEST_KEYS = [f"{s}{w}" for s in (1, 2, 4) for w in ("Easy", "Medium", "Hard")]
TEMPORARY = ("prefs.json.tmp", "prefs.json.bak.tmp")
EXPECTED = {"prefs.json", "prefs.json.bak", "prefs.json.lock", "ferrowind.log", "ferrowind.log.1"}


def read_store(path):
    """The store as strict JSON, or None when it is missing; raises when it is broken."""
    if not os.path.exists(path):
        return None
    with open(path, "rb") as f:
        data = json.loads(f.read().decode("utf-8"))
    if not isinstance(data, dict) or not all(isinstance(v, int) for v in data.values()):
        raise ValueError("not an object of integers")
    return data


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--kills", type=int, default=200)
    ap.add_argument("--seed", type=int, default=1)
    ap.add_argument("--max-wait", type=float, default=12.0, help="longest wait before a kill, in seconds")
    ap.add_argument("--bin", help="the built program (default: build src/Desktop in Release)")
    ap.add_argument("--during-saves", type=float, default=0.3, help="share of kills aimed at a save in progress")
    ap.add_argument("--copies", type=int, default=1, help="copies of the game run at once on the folder, each killed")
    ap.add_argument("--keep", action="store_true", help="keep the data folder")
    args = ap.parse_args()

    binary = args.bin
    if binary is None:
        subprocess.run(["dotnet", "build", os.path.join(ROOT, "src", "Desktop"), "-c", "Release", "-v", "q", "-nologo"],
                       check=True, stdout=subprocess.DEVNULL)
        binary = os.path.join(ROOT, "src", "Desktop", "bin", "Release", "net10.0", "Ferrowind")

    rng = random.Random(args.seed)
    data = tempfile.mkdtemp(prefix="ferrowind-crash-")
    store = os.path.join(data, "prefs.json")
    # Records from earlier play, kept low enough for the runs to beat some of them.
    seeded = {"Sound": 1, "Music": 1, **{k: rng.randint(1, 60) for k in BEST_KEYS}, "HardScore": 350, "HardKill": 2, "HardDeath": 1}
    with open(store, "w") as f:
        json.dump(seeded, f)
    highest = {k: v for k, v in seeded.items() if k in BEST_KEYS}
    present = set(seeded)
    lost = broken = 0
    tmp_left = 0
    strays = {}
    complaints = 0
    per_stage = {}
    aimed = 0
    started = time.time()

    for i in range(args.kills):
        stage = rng.choice([None, 1, 2, 3, 4])
        cmd = [binary, "--headless", "--autopilot", "--data-dir", data, "--seed", str(rng.randrange(1 << 30)), "--seconds", "86400"]
        if stage is not None:
            cmd += ["--stage", str(stage), "--difficulty", str(rng.randint(1, 3))]
        per_stage[stage or 0] = per_stage.get(stage or 0, 0) + 1
        procs = [subprocess.Popen(cmd, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)]
        for _ in range(args.copies - 1):
            # Another copy at once, in a stage of its own, as a second player on the same account would.
            other = [binary, "--headless", "--autopilot", "--data-dir", data, "--seed", str(rng.randrange(1 << 30)), "--seconds", "86400",
                     "--stage", str(rng.choice([1, 2, 3, 4])), "--difficulty", str(rng.randint(1, 3))]
            procs.append(subprocess.Popen(other, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL))
        # Mostly early kills (start-up, first saves), some late enough for stage results to be recorded,
        # and some aimed at a save: the kill follows the moment a temporary file shows up.
        how = rng.random()
        if how < args.during_saves:
            aimed += 1
            deadline = time.time() + args.max_wait
            while time.time() < deadline and not any(os.path.exists(os.path.join(data, t)) for t in TEMPORARY):
                time.sleep(0.0002)
        else:
            time.sleep(rng.uniform(0.05, 3.0) if how < 0.75 else rng.uniform(3.0, args.max_wait))
        for proc in procs:
            proc.send_signal(signal.SIGKILL)
        for proc in procs:
            proc.wait()

        names = set(os.listdir(data))
        if names & set(TEMPORARY):
            tmp_left += 1
        for n in names - EXPECTED - set(TEMPORARY):
            strays[n] = strays.get(n, 0) + 1
        try:
            values = read_store(store) or {}
        except (ValueError, UnicodeDecodeError) as e:
            broken += 1
            print(f"kill {i + 1}: the records file is broken: {e}", file=sys.stderr)
            continue
        for key in present - set(values):
            lost += 1
            print(f"kill {i + 1}: {key} is gone", file=sys.stderr)
        present |= set(values)
        for key in BEST_KEYS:
            if key in values and values[key] < highest.get(key, 0):
                lost += 1
                print(f"kill {i + 1}: {key} fell from {highest[key]} to {values[key]}", file=sys.stderr)
            if key in values:
                highest[key] = max(highest.get(key, 0), values[key])

    # One orderly start at the end: the store must read without a word of complaint.
    log = os.path.join(data, "ferrowind.log")
    before = os.path.getsize(log) if os.path.exists(log) else 0
    subprocess.run([binary, "--headless", "--data-dir", data, "--seconds", "1"], check=True, stdout=subprocess.DEVNULL)
    with open(log, "rb") as f:
        f.seek(before)
        complaints = sum(1 for line in f.read().decode("utf-8", "replace").splitlines() if "preferences" in line)
    final = read_store(store) or {}
    left = sorted(set(os.listdir(data)) - EXPECTED)

    print(json.dumps({
        "kills": args.kills * args.copies,
        "copies_at_once": args.copies,
        "wall_seconds": round(time.time() - started, 1),
        "runs_by_stage": {("menu" if k == 0 else f"stage {k}"): v for k, v in sorted(per_stage.items())},
        "kills_aimed_at_a_save": aimed * args.copies,
        "records_lost": lost,
        "records_file_broken": broken,
        "kills_that_left_a_temporary_file": tmp_left,
        "other_files_seen_after_kills": strays,
        "complaints_at_the_last_start": complaints,
        "files_left_at_the_end": left,
        "best_keys_raised": {k: f"{seeded[k]} -> {final[k]}" for k in BEST_KEYS if final.get(k, 0) > seeded[k]},
        "keys_stored": len(final),
    }))
    if not args.keep:
        shutil.rmtree(data, ignore_errors=True)
    else:
        print(f"data folder: {data}", file=sys.stderr)
    return 0 if lost == 0 and broken == 0 else 1


if __name__ == "__main__":
    sys.exit(main())
