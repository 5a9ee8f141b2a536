#!/usr/bin/env bash
# Coverage-guided fuzzing of the readers of outside input with afl++ and SharpFuzz.
#
#   tools/scripts/fuzz.sh [TARGET|all] [SECONDS] [PARALLEL]
#
# builds tests/Quorvela.Fuzz, instruments the engine and the app, and runs each target for SECONDS (600 unless
# given), at most PARALLEL (4 unless given) at a time. Targets: settings conf remote-config save-file mp4 http
# automation. Findings go to .run/fuzz/<target>/default/{crashes,hangs}; replay one with
#   dotnet .run/fuzz/bin/Quorvela.Fuzz.dll replay <target> <file>
# Once fixed, a finding is kept in tests/Quorvela.Fuzz/corpus/<target>/, which the test suite replays.
set -euo pipefail
cd "$(dirname "$0")/../.."

targets_all=(settings conf remote-config save-file mp4 http automation)
which="${1:-all}"
seconds="${2:-600}"
parallel="${3:-4}"
if [ "$which" = all ]; then targets=("${targets_all[@]}"); else targets=("$which"); fi
for t in "${targets[@]}"; do
  [ -d "tests/Quorvela.Fuzz/corpus/$t" ] || { echo "fuzz: no target \"$t\" (targets: ${targets_all[*]})" >&2; exit 2; }
done

tools/scripts/ensure-packages.sh afl++

out=.run/fuzz
bin=$out/bin
mkdir -p "$out"
rm -rf "$bin"
dotnet publish tests/Quorvela.Fuzz -c Release -o "$bin" -nologo -v quiet
if [ ! -x "$out/tool/sharpfuzz" ]; then
  dotnet tool install SharpFuzz.CommandLine --version 2.3.0 --tool-path "$out/tool" >/dev/null
fi
# The tool is built for an older runtime; it runs on the one installed.
for dll in Quorvela.Engine.dll Quorvela.dll; do
  DOTNET_ROLL_FORWARD=Major "$out/tool/sharpfuzz" "$bin/$dll" >/dev/null
done

export AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_NO_AFFINITY=1 AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1
export QUORVELA_NO_AUDIO=1 DOTNET_TieredPGO=0

run() {
  local t=$1 dict=()
  [ -f "tests/Quorvela.Fuzz/dictionaries/$t.dict" ] && dict=(-x "tests/Quorvela.Fuzz/dictionaries/$t.dict")
  rm -rf "${out:?}/$t"
  # Runs of .NET take time to start and to warm up: a generous limit per input, no memory limit (the targets
  # check their own bounds).
  afl-fuzz -i "tests/Quorvela.Fuzz/corpus/$t" -o "$out/$t" -t 5000 -m none -V "$seconds" "${dict[@]}" \
    -- dotnet "$bin/Quorvela.Fuzz.dll" "$t" > "$out/$t.log" 2>&1 || echo "fuzz: afl-fuzz for $t ended with an error (see $out/$t.log)" >&2
}

echo "fuzz: ${targets[*]} for ${seconds} s each, ${parallel} at a time (load $(cut -d' ' -f1-3 /proc/loadavg))"
running=0
for t in "${targets[@]}"; do
  run "$t" &
  running=$((running + 1))
  if [ "$running" -ge "$parallel" ]; then wait -n; running=$((running - 1)); fi
done
wait

printf '%-14s %9s %12s %9s %8s %7s %6s\n' target seconds executions "execs/s" crashes hangs paths
for t in "${targets[@]}"; do
  stats="$out/$t/default/fuzzer_stats"
  [ -f "$stats" ] || { printf '%-14s (no statistics: see %s)\n' "$t" "$out/$t.log"; continue; }
  get() { sed -nE "s/^$1 *: *//p" "$stats"; }
  start=$(get start_time); last=$(get last_update)
  printf '%-14s %9s %12s %9s %8s %7s %6s\n' "$t" "$((last - start))" "$(get execs_done)" "$(get execs_per_sec)" \
    "$(get saved_crashes)" "$(get saved_hangs)" "$(get corpus_count)"
done
echo "fuzz: load now $(cut -d' ' -f1-3 /proc/loadavg)"
