#!/usr/bin/env python3
"""A tiny development access server: accepts POST /client/access on the loopback address and prints
each record (time, path, body; the body's members when it is JSON). Answers 200 unless told otherwise.

Usage: python3 tools/access-server/access_server.py [--port 8888] [--status 200] [--host 127.0.0.1]
"""
import argparse
import datetime
import http.server
import json
import sys


def make_handler(status):
    class Handler(http.server.BaseHTTPRequestHandler):
        def do_POST(self):
            length = int(self.headers.get("Content-Length") or 0)
            body = self.rfile.read(length).decode("utf-8", "replace")
            stamp = datetime.datetime.now(datetime.timezone.utc).isoformat(timespec="milliseconds")
            print(f"{stamp} {self.command} {self.path} {self.headers.get('Content-Type', '')}")
            print(f"  body: {body}")
            try:
                for key, value in json.loads(body).items():
                    print(f"  {key} = {value}")
            except (ValueError, AttributeError):
                print("  (not a JSON object)")
            sys.stdout.flush()
            code = status if self.path == "/client/access" else 404
            self.send_response(code)
            self.send_header("Content-Length", "0")
            self.end_headers()

        def log_message(self, format, *args):
            pass

    return Handler


def main():
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("--host", default="127.0.0.1")
    parser.add_argument("--port", type=int, default=8888)
    parser.add_argument("--status", type=int, default=200, help="status code to answer (500 to test retries)")
    args = parser.parse_args()
    server = http.server.ThreadingHTTPServer((args.host, args.port), make_handler(args.status))
    print(f"listening on http://{args.host}:{args.port}/client/access", flush=True)
    try:
        server.serve_forever()
    except KeyboardInterrupt:
        pass


if __name__ == "__main__":
    main()
