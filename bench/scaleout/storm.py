#!/usr/bin/env python3
"""Write storm for bench/scaleout/faults.sh: PLAYERS threads, each its own player logged in by
device through the proxy, each writing player data as fast as answers come, one request at a
time, until the file STOP exists (STOP.running appears at the first acknowledged write). Every write sets "Seq" and a key of its own ("W<n>"), so after
the run every acknowledged write can be looked for. Prints a JSON summary: answers by status, the
slowest answer, the failed requests (count, statuses, slowest, first and last with their time,
status, latency, error) and the acknowledged writes that were not found.
usage: storm.py URL PLAYERS STOP_FILE [--check] [--tag T]"""
import http.client, json, os, ssl, sys, threading, time, urllib.parse

url, players, stop_file = sys.argv[1], int(sys.argv[2]), sys.argv[3]
tag = sys.argv[sys.argv.index("--tag") + 1] if "--tag" in sys.argv else str(os.getpid())
target = urllib.parse.urlsplit(url)
context = ssl._create_unverified_context()  # the run's own throw-away certificate
started = time.monotonic()
lock = threading.Lock()
statuses, failures, missing = {}, [], []
slowest = [0.0]


class Client:
    def __init__(self):
        self.conn = None

    def post(self, name, body, ticket=None):
        headers = {"Content-Type": "application/json"}
        if ticket:
            headers["Authorization"] = "Bearer " + ticket
        for attempt in (0, 1):
            if self.conn is None:
                self.conn = (http.client.HTTPSConnection(target.hostname, target.port, context=context, timeout=10)
                             if target.scheme == "https" else http.client.HTTPConnection(target.hostname, target.port, timeout=10))
            reused = self.conn.sock is not None
            try:
                self.conn.request("POST", "/client/" + name, json.dumps(body), headers)
                answer = self.conn.getresponse()
                text = answer.read()
                if answer.getheader("Connection", "").lower() == "close":
                    self.conn.close(); self.conn = None
                return answer.status, text
            except (ConnectionError, http.client.RemoteDisconnected, http.client.BadStatusLine, ssl.SSLEOFError, ssl.SSLZeroReturnError) as e:
                self.conn.close(); self.conn = None
                # The proxy closed a kept-alive connection as this request went out (nginx's old
                # workers do at a reload) and nothing came back: send it once more on a new
                # connection, as .NET's HttpClient (the game's) does; counted on its own.
                if reused and attempt == 0 and isinstance(e, (http.client.RemoteDisconnected, BrokenPipeError, ConnectionResetError,
                                                              ssl.SSLEOFError, ssl.SSLZeroReturnError)):
                    with lock:
                        statuses["resent on a new connection"] = statuses.get("resent on a new connection", 0) + 1
                    continue
                raise
        raise RuntimeError("unreachable")


def player(index):
    client = Client()
    device = f"storm-{tag}-{index}"
    status, text = client.post("LoginWithAndroidDeviceID", {"TitleId": "CloverSkillet", "AndroidDeviceId": device, "CreateAccount": True})
    if status != 200:
        with lock:
            failures.append({"t": round(time.monotonic() - started, 3), "at": time.time(), "what": "login", "status": status, "body": text[:200].decode(errors="replace")})
        return
    ticket = json.loads(text)["data"]["SessionTicket"]
    acked, n = [], 0
    while not os.path.exists(stop_file):
        n += 1
        t0 = time.monotonic()
        try:
            status, text = client.post("UpdateUserData", {"Data": {"Seq": str(n), f"W{n}": str(n)}}, ticket)
            error = None
        except Exception as e:  # noqa: BLE001 - every failure is counted, whatever it is
            status, error, client.conn = 0, f"{type(e).__name__}: {e}", None
        latency = time.monotonic() - t0
        with lock:
            statuses[str(status)] = statuses.get(str(status), 0) + 1
            slowest[0] = max(slowest[0], latency)
            if status != 200:
                failures.append({"t": round(t0 - started, 3), "at": round(time.time() - latency, 3), "status": status, "ms": round(latency * 1000),
                                 "error": error or text[:160].decode(errors="replace")})
        if status == 200:
            acked.append(n)
            if n == 1:
                open(stop_file + ".running", "a").close()
    if "--check" in sys.argv:
        status, text = client.post("GetUserData", {}, ticket)
        stored = json.loads(text)["data"].get("Data", {}) if status == 200 else {}
        lost = [k for k in acked if f"W{k}" not in stored]
        with lock:
            missing.extend(f"{device}:W{k}" for k in lost)
            if status != 200:
                missing.append(f"{device}: read back answered {status}")
    with lock:
        statuses["acknowledged"] = statuses.get("acknowledged", 0) + len(acked)


threads = [threading.Thread(target=player, args=(i,)) for i in range(players)]
for t in threads:
    t.start()
for t in threads:
    t.join()
failures.sort(key=lambda f: f["at"])
print(json.dumps({"seconds": round(time.monotonic() - started, 1), "answers": statuses, "slowest_ms": round(slowest[0] * 1000),
                  "failed_count": len(failures), "failed_statuses": {s: sum(1 for f in failures if str(f["status"]) == s) for s in {str(f["status"]) for f in failures}},
                  "failed_slowest_ms": max((f["ms"] for f in failures if "ms" in f), default=0),
                  "failed_first_at": failures[0]["at"] if failures else None, "failed_last_at": failures[-1]["at"] if failures else None,
                  "failed": failures[:5] + failures[5:][-5:], "lost_count": len(missing), "lost": missing[:20]}))
