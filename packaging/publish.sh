#!/usr/bin/env bash
# The release build of the game: a self-contained linux-x64 publish (the player needs no .NET installed).
#
#   packaging/publish.sh [FLAVOUR] [OUTPUT-FOLDER]
#
# FLAVOUR picks how the code is compiled; all are measured in the README ("The release build"):
#   aot          NativeAOT: one native program, no JIT at all (the package's default: it starts fastest)
#   r2r          ReadyToRun: the game and the framework are compiled ahead of time, the JIT tiers up later
#   r2r-trim     ReadyToRun, with the framework's unused code trimmed away
#   r2r-composite ReadyToRun as one composite image of the game and the framework
#   jit          no ahead-of-time code: everything is compiled by the JIT at first use
# Extra MSBuild properties can follow in QUIB_PUBLISH_PROPERTIES (for measuring tiered-compilation settings,
# e.g. "-p:TieredPGO=false").
set -euo pipefail
cd "$(dirname "$0")/.."

flavour="${1:-${QUIB_PUBLISH_FLAVOUR:-aot}}"
out="${2:-artifacts/publish/$flavour}"
rid=linux-x64

props=(-c Release -r "$rid" --self-contained true -p:QuibReadyToRun=false -p:DebugType=none -p:GenerateDocumentationFile=false)
case "$flavour" in
    r2r) props+=(-p:PublishReadyToRun=true) ;;
    # Only the framework is trimmed (partial): the game and its libraries stay whole, so nothing they
    # reach by reflection goes missing; JSON keeps its reflection-based serializer, which the game's
    # files are written through and which a trimmed build would otherwise switch off.
    r2r-trim) props+=(-p:PublishReadyToRun=true -p:PublishTrimmed=true -p:TrimMode=partial -p:SuppressTrimAnalysisWarnings=true
                      -p:JsonSerializerIsReflectionEnabledByDefault=true) ;;
    r2r-composite) props+=(-p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true) ;;
    jit) props+=(-p:PublishReadyToRun=false) ;;
    aot) props+=(-p:PublishAot=true) ;;
    *) echo "publish.sh: unknown flavour '$flavour' (r2r, r2r-trim, r2r-composite, jit, aot)" >&2; exit 2 ;;
esac
# shellcheck disable=SC2206
extra=(${QUIB_PUBLISH_PROPERTIES:-})

rm -rf "$out"
dotnet publish src/Quib.App "${props[@]}" "${extra[@]}" -o "$out" >&2
# What a player needs beside the program: the resources; nothing of the build's own (symbol files). The runtime's LTTng
# tracing provider goes too: it needs liblttng-ust, which a player does not have, and the runtime runs
# the same without it.
find "$out" \( -name '*.pdb' -o -name '*.dbg' -o -name 'libcoreclrtraceptprovider.so' \) -delete
echo "$out"
