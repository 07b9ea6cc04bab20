#!/usr/bin/env bash
# Builds the release packages of Velmora Room: self-contained, ReadyToRun, one per system.
#
#   packaging/build.sh [--out DIR] [RID...]     (default: packaging/out, all of linux-x64 win-x64 osx-x64 osx-arm64)
#
# Each package is an archive holding one folder (tar.gz for Linux and macOS, zip for Windows) with the game,
# the runtime and native libraries of that system, the pictures and scenes, the licences and a read-me for
# players; the macOS ones hold VelmoraRoom.app. The build happens in DIR/.build, away from the working tree's
# bin and obj folders.
set -euo pipefail
repo=$(cd "$(dirname "$0")/.." && pwd)
out=$repo/packaging/out
rids=()
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out=$2; shift 2 ;;
    -h|--help) sed -n '2,9p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    linux-x64|win-x64|osx-x64|osx-arm64) rids+=("$1"); shift ;;
    *) echo "build.sh: unknown argument '$1' (see --help)" >&2; exit 2 ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-x64 osx-arm64)
mkdir -p "$out"
out=$(cd "$out" && pwd)
build=$out/.build
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

appid=net.velmora.VelmoraRoom
version=$(dotnet msbuild "$repo/game/VelmoraRoom.csproj" -getProperty:Version)
# The release's date in the metadata is the date of the commit built, so a rebuild gives the same files.
date=$(git -C "$repo" log -1 --format=%cs 2>/dev/null || date -u +%F)
msbuild_args=(-c Release "-p:VelmoraBuildDir=$build/")
fill() { # template -> file, with the package's values
  sed -e "s|@VERSION@|$version|g" -e "s|@APPID@|$appid|g" -e "s|@DATE@|$date|g" \
      -e "s|@DEVID@|${appid%.*}|g" -e "s|@WMCLASS@|Velmora Room|g" "$1" > "$2"
}

# Archives list root as the owner, not the builder's account (GNU tar; other tars keep theirs).
tar_owner=()
tar --version 2>/dev/null | grep -q GNU && tar_owner=(--owner=0 --group=0 --numeric-owner)

echo "build.sh: Velmora Room $version into $out"
# The icons, drawn from the game's own picture at every size the systems ask for.
dotnet run --project "$repo/packaging/PackTool" "${msbuild_args[@]}" -- icons "$repo/game/art" title/icon "$build/icons"
packtool=(dotnet run --no-build --project "$repo/packaging/PackTool" "${msbuild_args[@]}" --)

for rid in "${rids[@]}"; do
  name=VelmoraRoom-$version-$rid
  pub=$build/publish/$rid
  rm -rf "$pub" "${out:?}/$name" "$out/$name".*
  echo "build.sh: $rid"
  dotnet publish "$repo/game/VelmoraRoom.csproj" "${msbuild_args[@]}" -nologo -v:q -r "$rid" --self-contained \
    -p:DebugType=none -p:DebugSymbols=false "-p:VelmoraIcon=$build/icons/icon.ico" -o "$pub"
  # Native libraries' symbol files come with their NuGet packages; players do not need them.
  find "$pub" -name '*.pdb' -delete
  # The publish folder holds a copy of the build's output: only the build's intermediate files are kept, for the next run.
  rm -rf "$build/bin/VelmoraRoom"

  pkg=$out/$name
  case "$rid" in
    osx-*)
      app=$pkg/VelmoraRoom.app/Contents
      mkdir -p "$app/Resources"
      # The game finds its pictures and scenes beside its executable.
      mv "$pub" "$app/MacOS"
      cp "$build/icons/icon.icns" "$app/Resources/icon.icns"
      fill "$repo/packaging/macos/Info.plist.in" "$app/Info.plist"
      printf 'APPL????' > "$app/PkgInfo"
      ;;
    *)
      mv "$pub" "$pkg"
      ;;
  esac
  cp "$repo/LICENSE" "$pkg/LICENSE.txt"
  cp "$repo/packaging/THIRD-PARTY-NOTICES.txt" "$pkg/"
  fill "$repo/packaging/README-players.txt" "$pkg/README.txt"
  case "$rid" in
    linux-*)
      mkdir -p "$pkg/share/applications" "$pkg/share/metainfo"
      fill "$repo/packaging/linux/velmora-room.desktop.in" "$pkg/share/applications/$appid.desktop"
      fill "$repo/packaging/linux/metainfo.xml.in" "$pkg/share/metainfo/$appid.metainfo.xml"
      for size in 16 24 32 48 64 128 256 512; do
        mkdir -p "$pkg/share/icons/hicolor/${size}x${size}/apps"
        cp "$build/icons/icon-$size.png" "$pkg/share/icons/hicolor/${size}x${size}/apps/$appid.png"
      done
      fill "$repo/packaging/linux/install-desktop-entry.sh" "$pkg/install-desktop-entry.sh"
      chmod +x "$pkg/install-desktop-entry.sh" "$pkg/VelmoraRoom"
      ;;
  esac
  case "$rid" in
    win-*) "${packtool[@]}" zip "$pkg" "$pkg.zip" ;;
    *) tar -C "$out" "${tar_owner[@]}" -czf "$pkg.tar.gz" "$name" ;;
  esac
  echo "build.sh: $(du -sh "$pkg" | cut -f1) unpacked, $(du -h "$pkg".{zip,tar.gz} 2>/dev/null | cut -f1) packed: $pkg"
done
# Checksums of every package in the folder, for the download page.
sha=(sha256sum); command -v sha256sum >/dev/null || sha=(shasum -a 256)
(cd "$out" && "${sha[@]}" VelmoraRoom-"$version"-*.{tar.gz,zip} 2>/dev/null > SHA256SUMS || true)
