#!/usr/bin/env bash
# Builds the release archives: tools/release/package.sh [RID ...] (default: linux-x64 win-x64 osx-arm64).
# Each RID gives a self-contained folder (the runtime, the game compiled ahead, that platform's native libraries,
# assets/ beside the executable) packed as dist/ShellWander-<version>-<rid>.tar.gz, or .zip for Windows. The
# version is the one in Directory.Build.props.
set -euo pipefail
cd "$(dirname "$0")/../.."
version=$(dotnet msbuild src/ShellWander -getProperty:Version -nologo)
[ -n "$version" ] || { echo "package: no version in Directory.Build.props" >&2; exit 1; }
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
mkdir -p dist
for rid in "${rids[@]}"; do
  name=ShellWander-$version-$rid
  rm -rf "dist/$name" "dist/$name.tar.gz" "dist/$name.zip"
  echo "package: $name"
  dotnet publish src/ShellWander -c Release -r "$rid" -o "dist/$name" -nologo -v q
  case "$rid" in
    win-*) (cd dist && python3 -m zipfile -c "$name.zip" "$name") && echo "dist/$name.zip" ;;
    *) tar -C dist -czf "dist/$name.tar.gz" "$name" && echo "dist/$name.tar.gz" ;;
  esac
  rm -rf "dist/$name"
done
