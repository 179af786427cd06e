#!/usr/bin/env python3
"""Reads a soak run's log and its hub.db and prints its figures; exits 1 when a check fails.

Rounds and scores are matched this way: at every game over the program writes "round N over: team score S
by A, B, C", the score the game posts and the team it posts it for, in the frame it posts it. The store keeps
one entry per team (its best score), so each team of the log must have an entry with its best logged score,
and every entry must belong to a team of the log. A round whose team was empty is not posted and is counted
apart. The demo's phones have names of their own, so a team's names stand for its players.
"""
import json
import os
import re
import sqlite3
import sys

log_path, db_path, exit_code = sys.argv[1], sys.argv[2], int(sys.argv[3])
REPORT = re.compile(r"^report: (\d+) s of game time, (\d+) rounds, (\d+) ended again, (\d+) exceptions, "
                    r"(\d+) frames in the last (\d+) s: p50 ([\d.]+) ms, p99 ([\d.]+) ms, max ([\d.]+) ms, "
                    r"rss ([\d.]+) MB, heap ([\d.]+) MB(?:, gc committed ([\d.]+) MB)?$")
ROUND = re.compile(r"^round (\d+) over( again)?(?: at ([\d.]+) s)?: team score (-?\d+|unknown) by (.*)$")

reports, posts, unposted, exception_lines, counts, ends, memory = [], [], 0, [], {}, [], []
for line in open(log_path, encoding="utf-8", errors="replace"):
    line = line.rstrip("\n")
    if m := REPORT.match(line):
        reports.append(m.groups())
    elif line.startswith("memory: "):
        memory.append(line)
    elif m := ROUND.match(line):
        if m.group(3) and not m.group(2):
            ends.append(float(m.group(3)))
        if m.group(5) == "nobody (not posted)":
            unposted += 1
        else:
            posts.append((frozenset(m.group(5).split(", ")), float(m.group(4)) if m.group(4) != "unknown" else None, bool(m.group(2))))
    # Shown beside the count; a line that merely quotes the word (a phone's refused frame) is none of them.
    if line.startswith(("warning: error in ", "warning: error while ", "warning: velkaro: a background task failed")):
        exception_lines.append(line)
    for key, pattern in (("drops", " drops at "), ("backs", " is back on device "), ("moved", " (was "),
                         ("no join", " could not join: "), ("gave up", "demo: gave up "),
                         ("held", " is back after "), ("let go", " seat let go")):
        if pattern in line:
            counts[key] = counts.get(key, 0) + 1

failed = []
def check(ok, what):
    print(("ok    " if ok else "FAIL  ") + what)
    if not ok:
        failed.append(what)

check(exit_code == 0, f"the program exited with {exit_code}")
check(len(reports) >= 2, f"{len(reports)} report lines (the first game hour and the end at least)")
if len(reports) < 2:
    sys.exit(1)
first, last = reports[0], reports[-1]
rounds, repeats = int(last[1]), int(last[2])
exceptions = int(last[3])
print(f"game time {last[0]} s, rounds played {rounds}")
print(f"drops {counts.get('drops', 0)}, returns {counts.get('backs', 0)} ({counts.get('held', 0)} onto their held seat, "
      f"{counts.get('moved', 0)} on another device), joins turned down {counts.get('no join', 0)}, socket waits given up {counts.get('gave up', 0)}")
check(exceptions == 0, f"exceptions logged: {exceptions}")
for line in exception_lines[:5]:
    print("      " + line[:300])
rss_first, rss_end = float(first[9]), float(last[9])
growth = (rss_end - rss_first) / rss_first * 100
check(abs(growth) <= 10, f"rss {rss_first:.1f} MB after the first {first[0]} s, {rss_end:.1f} MB at the end ({growth:+.1f} %; within 10 %)")
# A leak keeps climbing; a run that has met everything by half time holds still in its second half.
half = reports[len(reports) // 2 - 1]
print(f"rss over the second half: {float(half[9]):.1f} MB at {half[0]} s -> {rss_end:.1f} MB ({(rss_end - float(half[9])) / float(half[9]) * 100:+.1f} %)")
print("rss by report: " + " ".join(f"{float(r[9]):.0f}" for r in reports) + " MB; gc committed: " + " ".join(f"{float(r[11]):.0f}" for r in reports if r[11]) + " MB")
print(f"frame time over the last {last[5]} s ({last[4]} frames): p50 {last[6]} ms, p99 {last[7]} ms, max {last[8]} ms; heap {last[10]} MB, gc committed {last[11] or '?'} MB (first report: {first[11] or '?'} MB)")
# Where the memory was in the first hour and at the end: the collector's holes and generations, the C library's heap.
if memory:
    print("first " + memory[0])
    print("end   " + memory[-1])
check(rounds > 0, f"{rounds} rounds played")
# A room that can no longer leave a screen plays no more rounds: every stretch between reports must end one.
stalled = [f"{prev[0]}-{cur[0]} s" for prev, cur in zip(reports, reports[1:]) if int(cur[1]) == int(prev[1])]
check(not stalled, f"stretches without a round ended: {len(stalled)}" + (f" ({', '.join(stalled[:5])})" if stalled else ""))
# A stall can straddle report lines and still leave every stretch with a round, so the longest gap is checked too. The
# demo's longest round, three Rescue waves, takes under ten minutes; half an hour without a round ending is a stall.
max_gap = float(os.environ.get("SOAK_MAX_GAP", "1800"))
if ends:
    marks = [0.0] + ends + [float(last[0])]
    gap, since = max((b - a, a) for a, b in zip(marks, marks[1:]))
    median = sorted(b - a for a, b in zip(marks, marks[1:]))[len(marks) // 2 - 1]
    check(gap <= max_gap, f"longest time without a round ending: {gap:.0f} s (from {since:.0f} s; at most {max_gap:.0f} s); median round {median:.0f} s")
check(repeats == 0, f"game overs of a round already over: {repeats}")

best = {}
for team, score, _ in posts:
    if score is not None and (team not in best or score > best[team]):
        best[team] = score
db = sqlite3.connect(f"file:{db_path}?mode=ro", uri=True)
entries = [(frozenset(json.loads(n)), s) for n, s in db.execute(
    "SELECT nicknames, score FROM scores WHERE level_name = 'Velkaro' AND level_version = 'V0.8'")]
stored = dict(entries)
lost = [(sorted(t), s) for t, s in best.items() if stored.get(t) != s]
extra = [(sorted(t), s) for t, s in entries if t not in best]
print(f"store: {len(entries)} entries for {len(best)} teams over {len(posts)} posts of {rounds} rounds "
      f"({unposted} rounds without a team, not posted)")
check(not lost, f"every round's score is in the store as its team's best: {len(lost)} missing or different")
for team, score in lost[:5]:
    print(f"      missing: {', '.join(team)} {score} (store: {stored.get(frozenset(team))})")
check(not extra, f"entries no round made: {len(extra)}")
for team, score in extra[:5]:
    print(f"      extra: {', '.join(team)} {score}")
print("soak: " + ("all checks passed" if not failed else f"{len(failed)} checks failed"))
sys.exit(1 if failed else 0)
