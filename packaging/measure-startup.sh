#!/usr/bin/env bash
# Measures the release build's flavours: publishes each, then times start to first frame against a bare
# MonoGame window with bench/Quib.Startup (interleaved runs) and reports the size of what would ship.
#
#   packaging/measure-startup.sh [RUNS] [FLAVOUR[:PROPERTIES] ...]
#
# Needs a display (DISPLAY, e.g. Xvfb :57). Each entry is a flavour of publish.sh, optionally with extra
# MSBuild properties after a colon, such as "r2r:-p:TieredPGO=false".
set -euo pipefail
cd "$(dirname "$0")/.."
runs="${1:-10}"
shift || true
entries=("$@")
[ "${#entries[@]}" -gt 0 ] || entries=(jit r2r r2r-composite r2r-trim "r2r:-p:TieredPGO=false" "r2r:-p:TieredCompilation=false")

dotnet build -c Release bench/Quib.Startup >/dev/null
harness=bench/Quib.Startup/bin/Release/net10.0/quib-startup
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

printf '| flavour | extra properties | size on disk | compressed | bare window | game | ratio |\n|---|---|---|---|---|---|---|\n'
for entry in "${entries[@]}"; do
    flavour="${entry%%:*}"
    extra=""
    [[ "$entry" == *:* ]] && extra="${entry#*:}"
    out="$work/$flavour"
    if ! QUIB_PUBLISH_PROPERTIES="$extra" packaging/publish.sh "$flavour" "$out" >"$work/publish.log" 2>&1; then
        printf '| %s | %s | publish failed: %s | | | | |\n' "$flavour" "$extra" "$(grep -m1 -E 'error' "$work/publish.log" | cut -c1-120)"
        continue
    fi
    size=$(du -sm "$out" | cut -f1)
    packed=$(tar -C "$out" -cf - . | xz -6 -T0 | wc -c | awk '{printf "%.1f", $1/1048576}')
    result=$("$harness" --runs "$runs" --game "$out/quib-vizev" 2>&1 || true)
    bare=$(echo "$result" | awk '/bare MonoGame window/ {print $4}')
    game=$(echo "$result" | awk '/^  quib-vizev/ {print $2}')
    ratio=$(echo "$result" | awk '/^  ratio/ {print $2}')
    printf '| %s | %s | %s MB | %s MB | %s ms | %s ms | %s |\n' "$flavour" "${extra:-}" "$size" "$packed" "$bare" "$game" "$ratio"
    rm -rf "$out"
done
