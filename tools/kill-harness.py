#!/usr/bin/env python3
"""Kills the real game at random moments of scripted buying and merging, then checks every save.

Each run imports the same rich save into a fresh data folder, plays a fixed script (18 buys and
13 merges), and is killed (SIGKILL) at a random moment between the script's first and last action.
Then the save must open (SQLite integrity check and the game's own --dump-prefs) and be consistent:

  coins paid  <=>  purchases counted  <=>  fruit placed     (coins, _buy_times, _BUY_LEVEL_TIMES_6, board)
  merges counted  <=>  board                                  (_SynthesisTimes, fruit count)

Usage: python3 tools/kill-harness.py [--runs 100] [--parallel 4] [--game PATH/HarvestPark.dll]
Needs a display (run under xvfb-run without one). Without --game it publishes a Release build first.
"""
import argparse
import json
import os
import random
import shutil
import sqlite3
import subprocess
import sys
import tempfile
import threading
import time
from concurrent.futures import ThreadPoolExecutor

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))

# The rich save: highest level 6 (prices follow the purchase count, the offer is level 1), many
# purchases made (each costs far more than the board can earn in a run) and a merge count that
# reaches no gift-bag turn within 13 merges.
COINS0, BUYS0, MERGES0, LEVEL_BUYS0 = 10**15, 300, 1006, 40
RICH_SAVE = {
    "_INIT": {"type": "int", "value": 1},
    "_COIN": {"type": "string", "value": str(COINS0)},
    "_buy_times": {"type": "int", "value": BUYS0},
    "_current_level": {"type": "int", "value": 6},
    "_BUY_LEVEL_TIMES_6": {"type": "int", "value": LEVEL_BUYS0},
    "_SynthesisTimes": {"type": "int", "value": MERGES0},
    "newcomer_guide": {"type": "int", "value": 1},
    # The newcomer guide was seen long ago.
    "_guide_1": {"type": "int", "value": 1},
    "_guide_2": {"type": "int", "value": 1},
    "_guide_3": {"type": "int", "value": 1},
}
# Everything the board can earn in one short run is far below one purchase (~2e8 coins).
INCOME_BOUND = 10**6

BUY = "tap gmButtonBuy"


def drag(a, b):
    return f"drag item{a} item{b}"


ACTIONS = (
    [BUY, BUY, drag(0, 1)]
    + [BUY, BUY, drag(0, 2), drag(1, 2)]
    + [BUY, BUY, drag(0, 1), BUY, BUY, drag(0, 3), drag(1, 3), drag(2, 3)]
    + [BUY] * 10
    + [drag(0, 1), drag(2, 4), drag(1, 4), drag(5, 6), drag(7, 8), drag(9, 10)]
)


def script_text():
    lines = ["waitfor gmButtonBuy", "log go"]
    for a in ACTIONS:
        lines += [a, "wait 0.12"]
    lines += ["log done", "wait 0.3", "quit"]
    return "\n".join(lines) + "\n"


def price(times):
    # The purchase price below level 7: 105, 105, then 5 % more each time, rounded half to even.
    p = 105
    for _ in range(1, times):
        p = round(p * 1.05)
    return p


def run_game(game, *args, timeout=120, **kw):
    return subprocess.run(["dotnet", game, *args], capture_output=True, text=True, timeout=timeout, **kw)


def check(game, data):
    """Returns a list of faults in the save (empty: consistent), and the numbers read."""
    db = os.path.join(data, "prefs.db")
    con = sqlite3.connect(f"file:{db}?mode=ro", uri=True)
    try:
        ok = con.execute("PRAGMA integrity_check").fetchone()[0]
    finally:
        con.close()
    if ok != "ok":
        return [f"integrity check: {ok}"], {}
    dump = run_game(game, "--data-dir", data, "--dump-prefs")
    if dump.returncode != 0:
        return [f"--dump-prefs failed ({dump.returncode}): {dump.stderr.strip()}"], {}
    p = json.loads(dump.stdout)
    buys = p.get("_buy_times", 0) - BUYS0
    merges = p.get("_SynthesisTimes", 0) - MERGES0
    levels = [p.get(f"game_item_level{i}", 0) for i in range(12)]
    fruits = sum(1 for l in levels if l > 0)
    mass = sum(2 ** (l - 1) for l in levels if l > 0)
    paid = COINS0 - int(p.get("_COIN", str(COINS0)))
    expected_paid = sum(price(BUYS0 + k) for k in range(buys))
    faults = []
    if not -INCOME_BOUND <= paid - expected_paid <= 0:
        faults.append(f"coins paid {paid} but {buys} purchases cost {expected_paid}")
    if p.get("_BUY_LEVEL_TIMES_6", LEVEL_BUYS0) - LEVEL_BUYS0 != buys:
        faults.append(f"level purchase count {p.get('_BUY_LEVEL_TIMES_6')} against {buys} purchases")
    if mass != buys:
        faults.append(f"{buys} purchases but the board holds {mass} level-1 fruits' worth")
    if fruits != buys - merges:
        faults.append(f"{buys} purchases and {merges} merges but {fruits} fruits on the board")
    return faults, {"buys": buys, "merges": merges}


def one_run(game, work, i, save, script, window, rng_seed):
    rng = random.Random(rng_seed)
    data = os.path.join(work, f"run{i}")
    imp = run_game(game, "--data-dir", data, "--import-save", save)
    if imp.returncode != 0:
        return i, [f"import failed: {imp.stderr.strip()}"], {}, None
    proc = subprocess.Popen(["dotnet", game, "--data-dir", data, "--editor", "--script", script],
                            stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True)
    go, done = threading.Event(), threading.Event()
    times = {}

    def watch():
        for line in proc.stdout:
            if "script: go" in line:
                times["go"] = time.monotonic()
                go.set()
            elif "script: done" in line:
                times["done"] = time.monotonic()
                done.set()
    threading.Thread(target=watch, daemon=True).start()
    if not go.wait(120):
        proc.kill()
        proc.wait()
        return i, ["the game never reached the board"], {}, None
    if window is None:
        # The run without a kill: it tells how long the actions take.
        done.wait(120)
        proc.wait(60)
        delay = times.get("done", time.monotonic()) - times["go"]
    else:
        delay = rng.uniform(0, window)
        time.sleep(delay)
        if proc.poll() is not None:
            delay = None
        proc.kill()
        proc.wait()
    faults, seen = check(game, data)
    if not faults:
        shutil.rmtree(data, ignore_errors=True)
    return i, faults, seen, delay


def main():
    ap = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    ap.add_argument("--runs", type=int, default=100)
    ap.add_argument("--parallel", type=int, default=4)
    ap.add_argument("--game", help="HarvestPark.dll of a build (default: publish one)")
    ap.add_argument("--seed", type=int, default=None)
    a = ap.parse_args()
    if not os.environ.get("DISPLAY"):
        sys.exit("needs a display: run under xvfb-run")
    seed = a.seed if a.seed is not None else random.randrange(1 << 30)
    work = tempfile.mkdtemp(prefix="kill-harness-")
    game = a.game
    if game is None:
        out = os.path.join(work, "game")
        subprocess.run(["dotnet", "publish", os.path.join(ROOT, "src", "Desktop"), "-c", "Release", "-o", out, "-nologo", "-v", "q"],
                       check=True, stdout=subprocess.DEVNULL)
        game = os.path.join(out, "HarvestPark.dll")
    save = os.path.join(work, "rich.json")
    with open(save, "w") as f:
        json.dump(RICH_SAVE, f)
    script = os.path.join(work, "play.txt")
    with open(script, "w") as f:
        f.write(script_text())

    # One whole run first: it must be consistent, and it tells how long the actions take.
    i, faults, seen, took = one_run(game, work, "-full", save, script, None, 0)
    if faults:
        sys.exit(f"the run without a kill is already inconsistent: {faults}")
    if seen["buys"] != ACTIONS.count(BUY) or seen["merges"] != len(ACTIONS) - ACTIONS.count(BUY):
        sys.exit(f"the script did not play as planned: {seen}")
    # Under the parallel load the actions take longer: kill anywhere in a somewhat wider window.
    window = took * 1.3

    print(f"seed {seed}: {a.runs} kills within {window:.1f} s of the first action, {a.parallel} at a time", flush=True)
    bad = []
    mid = 0
    with ThreadPoolExecutor(a.parallel) as pool:
        for i, faults, seen, delay in pool.map(lambda n: one_run(game, work, n, save, script, window, seed + n), range(a.runs)):
            if delay is not None and seen and 0 < seen["buys"] + seen["merges"] < len(ACTIONS):
                mid += 1
            if faults:
                bad.append((i, faults))
                print(f"run {i}: INCONSISTENT: {'; '.join(faults)}", flush=True)
    print(f"{a.runs} kills, {mid} in the middle of play, {a.runs - len(bad)} consistent, {len(bad)} inconsistent")
    if not bad:
        shutil.rmtree(work, ignore_errors=True)
    else:
        print(f"inconsistent saves kept under {work}")
    sys.exit(1 if bad else 0)


if __name__ == "__main__":
    main()
