#!/usr/bin/env bash
# Plays generated levels headless with the bot, from level 13 (the first after the authored ones) on,
# and fails on any error line or any level that does not end in a win.
#   bash scripts/check-generated-levels.sh [LEVELS] [FIRST_LEVEL]      (defaults: 100 levels from 13)
# With HALYARD_CHECK_LOG=FILE the game's output (one JSON line per level) is kept in FILE.
set -euo pipefail
levels="${1:-100}"
first="${2:-13}"
root="$(cd "$(dirname "$0")/.." && pwd)"
data="$(mktemp -d "${TMPDIR:-/tmp}/halyard-generated.XXXXXX")"
trap 'rm -rf "$data"' EXIT
# A save that has played the levels before the first one and finished the tutorial.
printf '{"ints":{"LastLevel":%d,"TutorialFinished":1},"floats":{},"strings":{}}\n' "$((first - 1))" > "$data/preferences.json"
dotnet build -c Release "$root/src/Halyard" -v quiet -nologo > /dev/null
dotnet "$root/src/Halyard/bin/Release/net10.0/Halyard.dll" --headless --autoplay --generated-levels \
    --levels "$levels" --data-dir "$data" > "$data/run.log" 2>&1 || { echo "the game exited with $?"; tail -20 "$data/run.log"; exit 1; }
if [ -n "${HALYARD_CHECK_LOG:-}" ]; then cp "$data/run.log" "$HALYARD_CHECK_LOG"; fi
played=$(grep -c '^{' "$data/run.log" || true)
won=$(grep '^{' "$data/run.log" | grep -c '"result":"win"' || true)
generated=$(grep '^{' "$data/run.log" | grep -c '"levelName":"Generated ' || true)
errors=$(grep -c '^\[error\]' "$data/run.log" || true)
regenerated=$(grep -c 'failed the check' "$data/run.log" || true)
grep '^{' "$data/run.log" | sed -n '1p;$p'
echo "levels played: $played, won: $won, generated: $generated, error lines: $errors, levels made again from a later seed: $regenerated"
grep '^\[error\]' "$data/run.log" | head -10 || true
failed=$((levels - won + errors))
if [ "$played" -ne "$levels" ] || [ "$generated" -ne "$levels" ]; then failed=$((failed > 0 ? failed : 1)); fi
echo "$((won < levels ? won : levels)) passed, $failed failed"
[ "$failed" -eq 0 ]
