#!/usr/bin/env bash
# Prints the dependency graph between src/Game's folders, measured from the code (see the comment at
# the top of tools/folder-graph.cs): every edge with the type names behind it, the two-way pairs, the
# cycles, and every path from a core folder into the tools. Usage: tools/folder-graph.sh [options]
# (--core A,B --tools C,D --depth 2 --root DIR relative to the repository, --check to exit 1 when
# the core reaches the tools or a cycle runs through them); run from anywhere.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
cd "$root"
exec dotnet run --file "$root/tools/folder-graph.cs" -- "$@"
