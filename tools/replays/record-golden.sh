#!/usr/bin/env bash
# Records the golden replay the tests play back: the bot's run of stages 1 to 3 on seed 1, from a
# fresh data folder. Run it when a change moves the game on purpose, check that the new run still
# looks right, and commit the file it writes.
set -euo pipefail
repo="$(cd "$(dirname "$0")/../.." && pwd)"
golden="$repo/tests/Granwalk.App.Tests/Golden/stages-1-3.gwreplay"
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT
mkdir -p "$(dirname "$golden")"
dotnet run --project "$repo/src/Granwalk.App" -- --headless --bot --stages 3 --seed 1 --data-dir "$data" --record "$golden"
echo "recorded $golden ($(wc -c < "$golden") bytes)"
