#!/usr/bin/env python3
"""Runs programs in turn, ROUNDS times after one unmeasured run each, and prints the median of each and
its ratio to the first: for comparing two builds or runtime settings of the same launch side by side.

    bench/side-by-side.py ROUNDS NAME=COMMAND ...
    bench/side-by-side.py --command ROUNDS NAME=COMMAND ...

"{d}" in a command becomes a fresh folder for each run. Without --command: the wall time and the processor
time of each run (the child's own, its threads included). With --command: COMMAND is the game, run as
"--headless --autoplay --attempts N --data-dir D --report R" (N from ATTEMPTS, default 200), and the figure
is the report's simulatedFramesPerSecond. Example, the release with and without dynamic PGO:

    bench/side-by-side.py 9 "r=artifacts/Quellor-linux-x64/Quellor --headless --autoplay --attempts 1 --data-dir {d}" \\
        "pgo=env DOTNET_TieredPGO=1 artifacts/Quellor-linux-x64/Quellor --headless --autoplay --attempts 1 --data-dir {d}"
"""
import json, os, shlex, statistics, subprocess, sys, tempfile, time

args = sys.argv[1:]
command = bool(args) and args[0] == '--command'
if command:
    args = args[1:]
if len(args) < 2 or not args[0].isdigit():
    sys.exit(__doc__)
rounds = int(args[0])
programs = [a.split('=', 1) for a in args[1:]]
work = tempfile.mkdtemp(prefix='side-by-side-')
runs = 0


def run(line):
    global runs
    runs += 1
    folder = os.path.join(work, str(runs))
    os.makedirs(folder)
    argv = shlex.split(line.replace('{d}', folder))
    report = os.path.join(folder, 'report.json')
    if command:
        argv += ['--headless', '--autoplay', '--attempts', os.environ.get('ATTEMPTS', '200'), '--data-dir', folder, '--report', report]
    started = time.monotonic()
    child = subprocess.Popen(argv, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    _, status, usage = os.wait4(child.pid, 0)
    wall = time.monotonic() - started
    if status != 0:
        sys.exit(f'{line} failed ({status})')
    if command:
        return (json.load(open(report))['simulatedFramesPerSecond'],)
    return wall, usage.ru_utime + usage.ru_stime


for _, line in programs:
    run(line)
results = {name: [] for name, _ in programs}
for _ in range(rounds):
    for name, line in programs:
        results[name].append(run(line))
first = None
for name, _ in programs:
    medians = [statistics.median(r[i] for r in results[name]) for i in range(len(results[name][0]))]
    first = first or medians
    ratios = ' / '.join(f'{m / f:.2f}x' for m, f in zip(medians, first))
    if command:
        print(f'{name}: {medians[0]:.0f} frames/s, {ratios} (runs {", ".join(f"{r[0]:.0f}" for r in results[name])})')
    else:
        spread = f'{min(r[0] for r in results[name]):.3f}-{max(r[0] for r in results[name]):.3f}'
        print(f'{name}: wall {medians[0]:.3f} s (runs {spread}), processor {medians[1]:.3f} s, {ratios}')
