"""Prints the totals of all .trx files as one 'N passed, N failed' line."""
import glob
import os
import sys
import xml.etree.ElementTree as ET

root = sys.argv[1] if len(sys.argv) > 1 else "TestResults"
passed = failed = skipped = 0
for path in glob.glob(os.path.join(root, "**", "*.trx"), recursive=True):
    tree = ET.parse(path)
    for el in tree.iter():
        if el.tag.endswith("Counters"):
            passed += int(el.get("passed", 0))
            failed += int(el.get("failed", 0)) + int(el.get("error", 0)) + int(el.get("timeout", 0)) + int(el.get("aborted", 0))
            skipped += int(el.get("notExecuted", 0))
print(f"{passed} passed, {failed} failed, {skipped} skipped")
