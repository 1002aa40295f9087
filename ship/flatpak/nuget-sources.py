#!/usr/bin/env python3
"""Writes nuget-sources.json, the NuGet packages the Flatpak build restores offline: every package of the
shipped projects' committed lock files, and the linux-x64 runtime packs a native publish downloads. Each is
pinned by its SHA-512, taken from the lock file (or the local package folder for the packs).

    ship/flatpak/nuget-sources.py [OUT]      (default ship/flatpak/nuget-sources.json)"""
import base64
import glob
import json
import os
import subprocess
import sys

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
SHIPPED = ["src/Capsid.Engine.Generators", "src/Capsid.Engine", "src/Capsid.Game", "src/Capsid.Desktop"]
RUNTIME = "linux-x64"
PACKS = ["Microsoft.NETCore.App.Runtime." + RUNTIME, "Microsoft.NETCore.App.Runtime.NativeAOT." + RUNTIME,
         "Microsoft.AspNetCore.App.Runtime." + RUNTIME, "runtime." + RUNTIME + ".Microsoft.DotNet.ILCompiler"]


def global_packages():
    out = subprocess.run(["dotnet", "nuget", "locals", "global-packages", "-l"], capture_output=True, text=True, check=True)
    return out.stdout.strip().split("global-packages: ", 1)[1]


def main():
    out = sys.argv[1] if len(sys.argv) > 1 else os.path.join(ROOT, "ship", "flatpak", "nuget-sources.json")
    found = {}
    runtime_version = None
    for project in SHIPPED:
        with open(os.path.join(ROOT, project, "packages.lock.json")) as f:
            lock = json.load(f)
        for packages in lock["dependencies"].values():
            for name, p in packages.items():
                if p.get("type") == "Project" or "contentHash" not in p:
                    continue
                found[(name.lower(), p["resolved"])] = (name, base64.b64decode(p["contentHash"]).hex())
                if name == "Microsoft.DotNet.ILCompiler":
                    runtime_version = p["resolved"]
    cache = global_packages()
    for name in PACKS:
        sha_file = os.path.join(cache, name.lower(), runtime_version, "%s.%s.nupkg.sha512" % (name.lower(), runtime_version))
        with open(sha_file) as f:
            found[(name.lower(), runtime_version)] = (name, base64.b64decode(f.read().strip()).hex())
    sources = []
    for (lower, version), (name, sha512) in sorted(found.items()):
        sources.append({
            "type": "file",
            "url": "https://api.nuget.org/v3-flatcontainer/%s/%s/%s.%s.nupkg" % (lower, version, lower, version),
            "sha512": sha512,
            "dest": "nuget-sources",
            "dest-filename": "%s.%s.nupkg" % (lower, version),
        })
    with open(out, "w") as f:
        json.dump(sources, f, indent=2)
        f.write("\n")
    print("%s: %d packages" % (os.path.relpath(out, ROOT), len(sources)))


if __name__ == "__main__":
    main()
