#!/usr/bin/env bash
# Builds everything and runs every test project; the last line is "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")"

./scripts/setup.sh || exit 1

results=.test-results
rm -rf "$results"
mkdir -p "$results"

if ! dotnet build Shell.slnx -nologo -v q -clp:ErrorsOnly; then
  echo "build failed"
  echo "0 passed, 1 failed"
  exit 1
fi

passed=0
failed=0
for project in $(find tests -name '*.Tests.csproj' | sort); do
  name=$(basename "$project" .csproj)
  echo "== $name"
  log="$results/$name.log"
  dotnet test "$project" --no-build -nologo -v q \
    --logger "trx;LogFileName=$name.trx" --logger "console;verbosity=normal" \
    --results-directory "$results" > "$log" 2>&1
  # Show each failing test with its message and the top of its stack; the whole output stays in the log.
  awk '/^[[:space:]]+Failed [^:]/ { n = 20 } n > 0 { print; n-- } /^Total tests|[Aa]borted/ { print }' "$log" | head -400
  trx="$results/$name.trx"
  if [ ! -f "$trx" ]; then
    echo "   $name produced no results (the test host crashed, or the project is not in Shell.slnx)"
    failed=$((failed + 1))
    continue
  fi
  counters=$(grep -o '<Counters [^>]*>' "$trx" | head -1)
  p=$(echo "$counters" | sed -n 's/.* passed="\([0-9]*\)".*/\1/p')
  f=$(echo "$counters" | sed -n 's/.* failed="\([0-9]*\)".*/\1/p')
  e=$(echo "$counters" | sed -n 's/.* error="\([0-9]*\)".*/\1/p')
  passed=$((passed + ${p:-0}))
  failed=$((failed + ${f:-0} + ${e:-0}))
  # A crashed test host leaves a failed run whose counters show no failure: count it as one.
  outcome=$(grep -o '<ResultSummary outcome="[A-Za-z]*"' "$trx" | head -1 | sed 's/.*outcome="\(.*\)"/\1/')
  if [ "$outcome" != "Completed" ] && [ $((${f:-0} + ${e:-0})) -eq 0 ]; then
    echo "   $name did not complete (outcome ${outcome:-unknown}): the test host crashed or the run was aborted"
    failed=$((failed + 1))
  fi
done

echo "${passed} passed, ${failed} failed"
[ "$failed" -eq 0 ] && [ "$passed" -gt 0 ]
