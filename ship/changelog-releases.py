#!/usr/bin/env python3
"""Prints CHANGELOG.md's releases as AppStream <release> elements, newest first, for the metainfo file.

    changelog-releases.py CHANGELOG.md [INDENT]

A version with a suffix (4.0.0-beta) is a development release, written 4.0.0~beta as AppStream sorts it. Each section's list items become the release's
description, under a paragraph per heading (Added, Changed, Fixed...)."""
import html
import re
import sys


def inline(text):
    # Markdown code spans and links read as plain text in software centres.
    text = re.sub(r"`([^`]*)`", r"\1", text)
    text = re.sub(r"\[([^\]]*)\]\([^)]*\)", r"\1", text)
    return html.escape(text, quote=False)


def releases(lines):
    out, current, heading, item = [], None, None, None

    def flush_item():
        nonlocal item
        if item is not None and current is not None:
            current["groups"][-1][1].append(" ".join(item))
        item = None

    for line in lines:
        m = re.match(r"^## \[([0-9][^\]]*)\] - (\d{4}-\d{2}-\d{2})", line)
        if m:
            flush_item()
            current = {"version": m.group(1), "date": m.group(2), "groups": []}
            out.append(current)
            continue
        if line.startswith("## "):
            flush_item()
            current = None
            continue
        if current is None:
            continue
        if line.startswith("### "):
            flush_item()
            current["groups"].append((line[4:].strip(), []))
        elif line.startswith("- ") and current["groups"]:
            flush_item()
            item = [line[2:].strip()]
        elif line.startswith("  ") and item is not None:
            item.append(line.strip())
        else:
            flush_item()
    flush_item()
    return out


def main():
    if len(sys.argv) not in (2, 3):
        sys.exit(__doc__)
    indent = " " * int(sys.argv[2]) if len(sys.argv) == 3 else "    "
    with open(sys.argv[1], encoding="utf-8") as f:
        found = releases(f.read().splitlines())
    if not found:
        sys.exit("changelog-releases: no '## [X.Y.Z] - YYYY-MM-DD' release in " + sys.argv[1])
    for r in found:
        kind = ' type="development"' if "-" in r["version"] else ""
        # AppStream orders 4.0.0~beta before 4.0.0 (a semver "-" suffix would sort after it).
        print('%s<release version="%s" date="%s"%s>' % (indent, r["version"].replace("-", "~", 1), r["date"], kind))
        print("%s  <description>" % indent)
        for title, items in r["groups"]:
            print("%s    <p>%s</p>" % (indent, inline(title)))
            print("%s    <ul>" % indent)
            for i in items:
                print("%s      <li>%s</li>" % (indent, inline(i)))
            print("%s    </ul>" % indent)
        print("%s  </description>" % indent)
        print("%s</release>" % indent)


if __name__ == "__main__":
    main()
