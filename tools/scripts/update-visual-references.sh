#!/usr/bin/env bash
# Replaces the visual checks' reference pictures that are missing or differ, after a deliberate change of a
# screen: builds, photographs every state in a real window on a virtual screen, and copies the new pictures
# into tests/Quorvela.EndToEnd/Visual/references/. Look at .run/visual/contact-sheet.html before committing.
# Usage: tools/scripts/update-visual-references.sh [display number, default 99]
set -euo pipefail
cd "$(dirname "$0")/../.."
tools/scripts/ensure-packages.sh libgl1 libx11-6 libvlc5 vlc-plugin-base libvlc-dev xvfb xauth
dotnet build Quorvela.sln -c Release -nologo -clp:ErrorsOnly -v quiet
export QUORVELA_NO_AUDIO=1 QUORVELA_VISUAL_UPDATE=1
xvfb-run -n "${1:-99}" -s "-screen 0 1920x1080x24" \
  dotnet test tests/Quorvela.EndToEnd -c Release --no-build -nologo --filter "FullyQualifiedName~Visual" --logger "console;verbosity=minimal"
git status --short tests/Quorvela.EndToEnd/Visual/references
echo "contact sheet: .run/visual/contact-sheet.html"
