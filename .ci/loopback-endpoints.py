#!/usr/bin/env python3
"""A probe page and collector on 127.0.0.1 for the CI's play of the players' build.

Answers every GET with 204 (as the shipped probe page does) and takes every POST with 200. Once it
listens it writes, to the file given, shell assignments that point the game at it: the probe page, and
every http or https address to a host beyond this machine that the shipped settings name (a collector,
a remote configuration page), on the same path here. Runs until killed.

usage: loopback-endpoints.py ENV_FILE [appsettings.json]
"""
import http.server
import ipaddress
import json
import os
import shlex
import sys
import urllib.parse


class Answer(http.server.BaseHTTPRequestHandler):
    def _answer(self, status):
        length = int(self.headers.get("Content-Length") or 0)
        if length:
            self.rfile.read(length)
        self.send_response(status)
        self.send_header("Content-Length", "0")
        self.send_header("Connection", "close")
        self.end_headers()

    def do_GET(self):
        self._answer(204)

    def do_HEAD(self):
        self._answer(204)

    def do_POST(self):
        self._answer(200)

    def do_PUT(self):
        self._answer(200)

    def log_message(self, fmt, *args):
        sys.stderr.write("loopback endpoints: " + (fmt % args) + "\n")


def loopback(host):
    if host == "localhost":
        return True
    try:
        return ipaddress.ip_address(host).is_loopback
    except ValueError:
        return False


def outside_addresses(value, prefix=""):
    if isinstance(value, dict):
        for k, v in value.items():
            yield from outside_addresses(v, f"{prefix}:{k}" if prefix else k)
    elif isinstance(value, list):
        for i, v in enumerate(value):
            yield from outside_addresses(v, f"{prefix}:{i}")
    elif isinstance(value, str):
        u = urllib.parse.urlsplit(value)
        if u.scheme in ("http", "https") and u.hostname and not loopback(u.hostname):
            yield prefix, u


def main():
    if len(sys.argv) not in (2, 3):
        sys.exit(__doc__)
    server = http.server.ThreadingHTTPServer(("127.0.0.1", 0), Answer)
    port = server.server_address[1]
    base = f"http://127.0.0.1:{port}"
    env = {}
    if len(sys.argv) == 3 and os.path.isfile(sys.argv[2]):
        with open(sys.argv[2], encoding="utf-8-sig") as f:
            shipped = json.load(f)
        for key, u in outside_addresses(shipped):
            path = u.path or "/"
            env["TILEWALK_" + key.replace(":", "__")] = base + path + (f"?{u.query}" if u.query else "")
    env["TILEWALK_Ads__ProbeUrl"] = base + "/generate_204"
    tmp = sys.argv[1] + ".tmp"
    with open(tmp, "w") as f:
        for k, v in env.items():
            f.write(f"export {k}={shlex.quote(v)}\n")
    os.replace(tmp, sys.argv[1])
    server.serve_forever()


if __name__ == "__main__":
    main()
