#!/usr/bin/env bash
# Builds everything and runs every test project in one `dotnet test`, projects side by side, each
# project's results printed as it finishes; the last line is "N passed, N failed, N skipped".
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

# A test that keeps its test host busy this long (its class fixture's start included) is taken for
# hung: the slowest honest one takes about 11 s on the 8-core development machine under a load of
# 20 to 40, so this leaves room for a machine several times slower.
hang_timeout=3m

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

# The tests of a project that were running when its test host hung or crashed (from the blame
# collector's record of the run, beside its dump in the results folder).
show_unfinished() {
  grep -l "/$1.dll\"" $(find "$results" -name 'Sequence_*.xml') 2>/dev/null \
    | xargs -r grep -h 'Completed="False"' | sed 's/.* Name="\([^"]*\)".*/   running when it stopped: \1/' | sort -u
}

counter() { local n; n=$(echo "$1" | sed -n "s/.* $2=\"\([0-9]*\)\".*/\1/p"); echo "${n:-0}"; }

passed=0
failed=0
skipped=0
reported=" "

# Prints one project's results from its TRX file and adds them to the counts.
report() {
  local trx=$1 name counters p f s total executed outcome times seconds
  name=$(basename "$trx" .trx)
  case "$reported" in *" $name "*) return 0 ;; esac
  reported+="$name "
  counters=$(grep -o '<Counters [^>]*>' "$trx" | head -1)
  p=$(counter "$counters" passed)
  f=$(( $(counter "$counters" failed) + $(counter "$counters" error) + $(counter "$counters" timeout) ))
  total=$(counter "$counters" total)
  executed=$(counter "$counters" executed)
  s=$((total - executed))
  times=$(grep -o '<Times [^>]*>' "$trx" | head -1)
  seconds=$(( $(date -d "$(echo "$times" | sed 's/.* finish="\([^"]*\)".*/\1/')" +%s) - $(date -d "$(echo "$times" | sed 's/.* start="\([^"]*\)".*/\1/')" +%s) ))
  echo "== $name: $p passed, $f failed, $s skipped (${seconds} s)"
  passed=$((passed + p))
  failed=$((failed + f))
  skipped=$((skipped + s))
  [ "$f" -gt 0 ] && show_failures "$trx"
  [ "$s" -gt 0 ] && show_skips "$trx"
  # A hung or crashed test host leaves a failed run whose counters show no failure: count it as one.
  outcome=$(grep -o '<ResultSummary outcome="[A-Za-z]*"' "$trx" | head -1 | sed 's/.*outcome="\(.*\)"/\1/')
  if [ "$outcome" != "Completed" ] && [ "$f" -eq 0 ]; then
    echo "   $name did not complete (outcome ${outcome:-unknown}): the test host hung or crashed, or the run was aborted"
    show_unfinished "$name"
    failed=$((failed + 1))
  fi
  return 0
}

# One `dotnet test` runs the projects side by side; each writes <project>.trx (tests/Directory.Build.props
# names it) and is reported as it finishes. The whole output stays in the log. A hung test (or a
# crashed test host) leaves a dump in the results folder and fails its project with the test's name.
echo "testing (the whole output goes to $results/test.log)"
started=$(date +%s)
while IFS= read -r line; do
  case "$line" in
    *"Test Run Aborted"* | *"The active test run was aborted"* | *"Test host process crashed"*) echo "   $line" ;;
  esac
  # Projects finishing together can write their "Results File:" lines into one line of the output.
  rest=$line
  while [[ $rest == *"Results File: "* ]]; do
    rest=${rest#*Results File: }
    trx=${rest%%.trx*}.trx
    [ -f "$trx" ] && report "$trx"
    rest=${rest#*.trx}
  done
done < <(dotnet test Shell.slnx --no-build -nologo -v q -p:TestResultsFolder="$PWD/$results" \
  --blame-crash --blame-crash-dump-type mini --blame-hang-timeout "$hang_timeout" --blame-hang-dump-type mini 2>&1 | tee "$results/test.log")

for project in $(find tests -name '*.Tests.csproj' | sort); do
  name=$(basename "$project" .csproj)
  case "$reported" in *" $name "*) continue ;; esac
  if [ -f "$results/$name.trx" ]; then
    report "$results/$name.trx"
  else
    echo "== $name produced no results (the test host crashed, or the project is not in Shell.slnx)"
    failed=$((failed + 1))
  fi
done

echo "== all projects took $(( $(date +%s) - started )) s"
echo "${passed} passed, ${failed} failed, ${skipped} skipped"
[ "$failed" -eq 0 ] && [ "$passed" -gt 0 ]
