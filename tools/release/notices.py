#!/usr/bin/env python3
"""Writes the licence notice of one download: every package whose code or native library the program
for RID bundles (read from the restore's assets file), with its licence, and each licence's text once.

usage: notices.py PROJECT_ASSETS_JSON RID LICENCE_DIR
"""
import json
import os
import sys
import xml.etree.ElementTree as ET

# The runtime itself is not a package of the assets file; its own licence files come with its pack.
# Native libraries that a package carries under a licence of their own.
NATIVE_NOTES = {
    "Raylib-cs": "its native library is raylib, Copyright (c) 2013-2024 Ramon Santamaria (@raysan5), Zlib",
    "SQLitePCLRaw.lib.e_sqlite3": "its native library is SQLite, dedicated to the public domain",
}
RUNTIME_PACKS = ["microsoft.netcore.app.runtime.{rid}", "microsoft.aspnetcore.app.runtime.{rid}"]


def nuspec(package_dir):
    for name in os.listdir(package_dir):
        if name.endswith(".nuspec"):
            root = ET.parse(os.path.join(package_dir, name)).getroot()
            meta = root.find("{*}metadata")
            def text(tag):
                node = meta.find("{*}" + tag)
                return node.text.strip() if node is not None and node.text else ""
            return text("license"), text("copyright"), text("projectUrl"), text("authors")
    return "", "", "", ""


def main():
    assets_path, rid, licence_dir = sys.argv[1:4]
    assets = json.load(open(assets_path))
    package_root = assets["project"]["restore"]["packagesPath"]
    target = assets["targets"].get("net10.0/" + rid) or sys.exit(f"notices: no restore for {rid} in {assets_path}")
    lines = ["Velkaro bundles the following software. Each is used under the licence named beside it;",
             "the licence texts follow.", ""]
    used = set()
    for key, info in sorted(target.items(), key=lambda kv: kv[0].lower()):
        if info.get("type") != "package":
            continue
        shipped = [p for section in ("runtime", "native", "runtimeTargets")
                   for p in info.get(section, {}) if not p.endswith("_._")]
        if not shipped:
            continue
        name, version = key.split("/")
        package_dir = os.path.join(package_root, name.lower(), version.lower())
        licence, copyright_line, url, authors = nuspec(package_dir)
        licence = licence or "see the project"
        used.update(part.strip("() ") for part in licence.replace(" OR ", " AND ").split(" AND "))
        lines.append(f"- {name} {version}: {licence}; {copyright_line or authors}; {url}")
        if name in NATIVE_NOTES:
            lines.append(f"  ({NATIVE_NOTES[name]})")
    for pack in RUNTIME_PACKS:
        pack_name = pack.format(rid=rid)
        versions = sorted(os.listdir(os.path.join(package_root, pack_name))) if os.path.isdir(os.path.join(package_root, pack_name)) else []
        if versions:
            lines.append(f"- {pack_name} {versions[-1]}: MIT; the .NET runtime and ASP.NET Core, with their own notices below")
            used.add("MIT")
    lines.append("")
    for licence in sorted(used):
        path = os.path.join(licence_dir, licence + ".txt")
        if not os.path.exists(path):
            sys.exit(f"notices: no text for licence {licence} in {licence_dir}")
        lines += ["=" * 78, licence, "=" * 78, open(path).read().rstrip(), ""]
    for pack in RUNTIME_PACKS:
        pack_dir = os.path.join(package_root, pack.format(rid=rid))
        if not os.path.isdir(pack_dir):
            continue
        newest = os.path.join(pack_dir, sorted(os.listdir(pack_dir))[-1])
        for name in sorted(os.listdir(newest)):
            if name.upper().startswith("THIRD-PARTY-NOTICES"):
                lines += ["=" * 78, f"{pack.format(rid=rid)}: {name}", "=" * 78, open(os.path.join(newest, name), errors="replace").read().rstrip(), ""]
    sys.stdout.write("\n".join(lines) + "\n")


main()
