#!/usr/bin/env python3
"""Prints one line of totals, 'N passed, N failed, N skipped', from the TRX files of a test run.

usage: test-totals.py [--projects N] PATH...

Each PATH is a TRX file or a folder searched for them (its subfolders too). Every test project writes a
file of its own; with --projects N, a run that left fewer than N files (a test host that died before it
could write one) fails the run, since its tests would otherwise go missing from the totals unseen.
"""
import glob
import os
import sys
import xml.etree.ElementTree as ET

NS = "{http://microsoft.com/schemas/VisualStudio/TeamTest/2010}"
FAILED = {"Failed", "Error", "Timeout", "Aborted"}
SKIPPED = {"NotExecuted", "Inconclusive", "NotRunnable", "Pending", "Disconnected", "Warning"}

args = sys.argv[1:]
projects = None
if len(args) >= 2 and args[0] == "--projects":
    projects = int(args[1])
    args = args[2:]

files = []
for path in args:
    if os.path.isdir(path):
        files += sorted(glob.glob(os.path.join(path, "**", "*.trx"), recursive=True))
    elif os.path.isfile(path):
        files.append(path)

passed = failed = skipped = 0
for path in files:
    for result in ET.parse(path).getroot().iter(NS + "UnitTestResult"):
        outcome = result.get("outcome", "")
        if outcome == "Passed":
            passed += 1
        elif outcome in SKIPPED:
            skipped += 1
        else:
            failed += 1
if not files or passed + failed + skipped == 0:
    sys.exit("no test results found")
missing = projects is not None and len(files) < projects
if missing:
    print(f"{projects - len(files)} of {projects} test projects left no results", file=sys.stderr)
print(f"{passed} passed, {failed} failed, {skipped} skipped")
if missing:
    sys.exit(1)
