#!/usr/bin/env python3
"""Prints a call tree of a `perf script` dump below one method, as shares of the samples that pass through it.

    perf-tree.py DUMP [ROOT] [DEPTH] [MIN_PERCENT] [SKIP_FRACTION]

ROOT is the end of a method name (default Scene.RunFrame); samples outside it are left out, and so are the
first SKIP_FRACTION of the run's time (default 0.3: the warm-up, on code not yet optimised). Frames that only
pass a call on (the fixed-step wrapper, the library's Step wrapper, the hook dispatcher) are folded away.
"""
import re
import sys

dump = sys.argv[1]
root = sys.argv[2] if len(sys.argv) > 2 else "Scene.RunFrame"
depth = int(sys.argv[3]) if len(sys.argv) > 3 else 3
min_percent = float(sys.argv[4]) if len(sys.argv) > 4 else 0.5
skip_fraction = float(sys.argv[5]) if len(sys.argv) > 5 else 0.3
fold = re.compile(r"Scene\.RunFixedStep$|^Jitter2\.World\.Step$|HeadlessHost\.RunFrame$|Scene\.Call$|Scene\.RunPass$")
tier = re.compile(r"\[(OptimizedTier1OSR|OptimizedTier1|Optimized|Tier0|Tier1|QuickJitted|OSR|PreJIT)\]")


def method(symbol):
    # "instance void [Assembly] Name.Space.Type::Method(args)[Tier]" -> "Name.Space.Type.Method"
    symbol = re.sub(r"\(.*", "", tier.sub("", symbol)).strip()
    return symbol.split(" ")[-1].replace("::", ".")


samples, current = [], None
with open(dump, errors="replace") as f:
    for line in f:
        if not line.strip():
            if current:
                samples.append(current)
            current = None
        # A sample's first line names its thread (right-aligned, so it may start with spaces); its frames start with a tab.
        elif not line.startswith("\t"):
            m = re.match(r"\s*\S+\s+([\d.]+):", line)
            current = (float(m.group(1)), []) if m else None
        elif current is not None:
            parts = line.strip().split(" ", 1)
            current[1].append(method(parts[1]) if len(parts) > 1 else "?")
if current:
    samples.append(current)
if not samples:
    sys.exit("no samples in " + dump)

start = samples[0][0] + (samples[-1][0] - samples[0][0]) * skip_fraction
tree, total = {}, 0
for time, stack in samples:
    if time < start:
        continue
    stack = stack[::-1]
    at = next((i for i, name in enumerate(stack) if name.endswith(root)), None)
    if at is None:
        continue
    path = []
    for name in stack[at + 1:]:
        if not fold.search(name) and (not path or path[-1] != name):
            path.append(name)
    total += 1
    node = tree
    for name in path[:depth] or ["(itself)"]:
        entry = node.setdefault(name, [0, {}])
        entry[0] += 1
        node = entry[1]


def show(node, indent):
    for name, (count, children) in sorted(node.items(), key=lambda kv: -kv[1][0]):
        if 100 * count / total >= min_percent:
            print(f"{'  ' * indent}{100 * count / total:5.1f}% {name}")
            show(children, indent + 1)


print(f"{total} samples in {root}")
show(tree, 0)
