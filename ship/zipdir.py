#!/usr/bin/env python3
"""Zips a folder reproducibly on any OS: entries sorted, every one dated at SOURCE_DATE_EPOCH, Unix modes and
symbolic links kept (the macOS bundle links its assets), so the same tree always gives the same bytes.

    zipdir.py OUT.zip BASE NAME      zip BASE/NAME as NAME/..."""
import os
import stat
import sys
import time
import zipfile


def main():
    if len(sys.argv) != 4:
        sys.exit(__doc__)
    out, base, name = sys.argv[1:]
    stamp = time.gmtime(max(int(os.environ.get("SOURCE_DATE_EPOCH", "315532800")), 315532800))[:6]
    paths = []
    for root, dirs, files in os.walk(os.path.join(base, name)):
        dirs.sort()
        for entry in dirs + sorted(files):
            paths.append(os.path.join(root, entry))
    paths.append(os.path.join(base, name))
    with zipfile.ZipFile(out, "w", zipfile.ZIP_DEFLATED, compresslevel=9) as z:
        for path in sorted(paths, key=lambda p: os.path.relpath(p, base).replace(os.sep, "/")):
            arc = os.path.relpath(path, base).replace(os.sep, "/")
            st = os.lstat(path)
            if stat.S_ISLNK(st.st_mode):
                info = zipfile.ZipInfo(arc, stamp)
                info.create_system = 3
                info.external_attr = (stat.S_IFLNK | 0o777) << 16
                z.writestr(info, os.readlink(path), zipfile.ZIP_STORED)
            elif stat.S_ISDIR(st.st_mode):
                info = zipfile.ZipInfo(arc + "/", stamp)
                info.create_system = 3
                info.external_attr = (stat.S_IFDIR | 0o755) << 16 | 0x10
                z.writestr(info, b"")
            else:
                info = zipfile.ZipInfo(arc, stamp)
                info.create_system = 3
                mode = 0o755 if st.st_mode & 0o111 else 0o644
                info.external_attr = (stat.S_IFREG | mode) << 16
                info.compress_type = zipfile.ZIP_DEFLATED
                with open(path, "rb") as f:
                    z.writestr(info, f.read())


if __name__ == "__main__":
    main()
