#!/usr/bin/env bash
# Plays every challenge level with the solver and the greedy bot and writes the table to
# docs/challenge-levels.md. Usage: scripts/check-levels.sh [seeds per level, default 20]
set -euo pipefail
cd "$(dirname "$0")/.."
seeds="${1:-20}"
table="$(mktemp)"
trap 'rm -f "$table"' EXIT
TALLOWIN_LEVEL_SEEDS="$seeds" TALLOWIN_LEVEL_TABLE="$table" \
  dotnet test tests/Tallowin.Tests --filter "FullyQualifiedName~Tallowin.Tests.Challenges.LevelChecker" -v q
{
  cat docs/challenge-levels.head.md
  echo
  echo "Seeds per level: $seeds (solver: won / seeds; bot: share of seeds won)."
  echo
  cat "$table"
} > docs/challenge-levels.md
echo "wrote docs/challenge-levels.md"
