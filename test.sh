#!/usr/bin/env bash
# Builds everything and runs every test project in one `dotnet test`, projects side by side; the
# last line is "N passed, N failed, N skipped".
set -uo pipefail
cd "$(dirname "$0")"

./scripts/setup.sh || exit 1

results=.test-results
rm -rf "$results"
mkdir -p "$results"

if ! dotnet build Shell.slnx -nologo -v q -clp:ErrorsOnly; then
  echo "build failed"
  echo "0 passed, 1 failed, 0 skipped"
  exit 1
fi

# Each project writes <project>.trx (tests/Directory.Build.props names it); the whole output stays in the log.
dotnet test Shell.slnx --no-build -nologo -v q -p:TestResultsFolder="$PWD/$results" > "$results/test.log" 2>&1
grep -E 'Test Run Aborted|The active test run was aborted|Test host process crashed' "$results/test.log" | head -20

# Prints each failing test of a TRX file with its message and the top of its stack.
show_failures() {
  awk '
    function text(s) { gsub(/&lt;/, "<", s); gsub(/&gt;/, ">", s); gsub(/&quot;/, "\"", s); gsub(/&apos;/, "\x27", s); gsub(/&amp;/, "\\&", s); return s }
    /<UnitTestResult / && /outcome="Failed"/ {
      failing = 1; shown = 0
      name = $0; sub(/.* testName="/, "", name); sub(/".*/, "", name)
      print "  Failed " text(name)
    }
    failing && /<\/UnitTestResult>/ { failing = 0 }
    failing && shown < 12 && !/<UnitTestResult / {
      line = $0; gsub(/<\/?(Output|ErrorInfo|Message|StackTrace|StdOut)>/, "", line); sub(/^[ \t]+/, "", line)
      if (line != "") { print "    " text(line); shown++ }
    }
  ' "$1" | head -400
}

# Prints how many tests of a TRX file were skipped for each reason.
show_skips() {
  awk '
    /<UnitTestResult / { skipped = /outcome="NotExecuted"/ }
    skipped && /<Message>/ { line = $0; sub(/.*<Message>/, "", line); sub(/<\/Message>.*/, "", line); print line; skipped = 0 }
  ' "$1" | sort | uniq -c | sed 's/^ *\([0-9]*\) /   \1 skipped: /'
}

counter() { local n; n=$(echo "$1" | sed -n "s/.* $2=\"\([0-9]*\)\".*/\1/p"); echo "${n:-0}"; }

passed=0
failed=0
skipped=0
for project in $(find tests -name '*.Tests.csproj' | sort); do
  name=$(basename "$project" .csproj)
  trx="$results/$name.trx"
  if [ ! -f "$trx" ]; then
    echo "== $name produced no results (the test host crashed, or the project is not in Shell.slnx)"
    failed=$((failed + 1))
    continue
  fi
  counters=$(grep -o '<Counters [^>]*>' "$trx" | head -1)
  p=$(counter "$counters" passed)
  f=$(( $(counter "$counters" failed) + $(counter "$counters" error) + $(counter "$counters" timeout) ))
  total=$(counter "$counters" total)
  executed=$(counter "$counters" executed)
  s=$((total - executed))
  echo "== $name: $p passed, $f failed, $s skipped"
  passed=$((passed + p))
  failed=$((failed + f))
  skipped=$((skipped + s))
  [ "$f" -gt 0 ] && show_failures "$trx"
  [ "$s" -gt 0 ] && show_skips "$trx"
  # A crashed test host leaves a failed run whose counters show no failure: count it as one.
  outcome=$(grep -o '<ResultSummary outcome="[A-Za-z]*"' "$trx" | head -1 | sed 's/.*outcome="\(.*\)"/\1/')
  if [ "$outcome" != "Completed" ] && [ "$f" -eq 0 ]; then
    echo "   $name did not complete (outcome ${outcome:-unknown}): the test host crashed or the run was aborted"
    failed=$((failed + 1))
  fi
done

echo "${passed} passed, ${failed} failed, ${skipped} skipped"
[ "$failed" -eq 0 ] && [ "$passed" -gt 0 ]
