#!/usr/bin/env bash
# The native build: the game published with NativeAOT (any trimming or AOT warning fails the check),
# then the whole window test suite run against that executable instead of the JIT build.
set -euo pipefail
cd "$(dirname "$0")/../.."
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

echo "-- native: publish"
if ! dotnet publish -c Release -p:PublishAot=true src/Quib.App -o "$work/native" >"$work/publish.log" 2>&1; then
    tail -40 "$work/publish.log"
    echo "native: FAILED: the NativeAOT publish" >&2
    exit 1
fi
if grep -E "warning (IL|AOT)[0-9]+" "$work/publish.log"; then
    echo "native: FAILED: the NativeAOT publish warned" >&2
    exit 1
fi
ls -l "$work/native/quib-vizev"

echo "-- native: the window tests against the native executable"
QUIB_TEST_GAME="$work/native/quib-vizev" dotnet test tests/Quib.Window.Tests
