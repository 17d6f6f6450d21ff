#!/usr/bin/env python3
"""Prints one line of totals, 'N passed, N failed, N skipped', from the TRX files of a test run."""
import os
import sys
import xml.etree.ElementTree as ET

NS = "{http://microsoft.com/schemas/VisualStudio/TeamTest/2010}"
FAILED = {"Failed", "Error", "Timeout", "Aborted"}
SKIPPED = {"NotExecuted", "Inconclusive", "NotRunnable", "Pending", "Disconnected", "Warning"}

passed = failed = skipped = 0
files = [p for p in sys.argv[1:] if os.path.isfile(p)]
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
print(f"{passed} passed, {failed} failed, {skipped} skipped")
