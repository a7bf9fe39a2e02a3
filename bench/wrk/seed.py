#!/usr/bin/env python3
"""Seeds a service for bench/wrk: N players who each log in by device and post a "Highest Score",
then writes the first P players' "device ticket" lines for the wrk threads.
usage: seed.py URL TICKETS_FILE [players=2000] [ticketed=64]"""
import json, sys, urllib.request
from concurrent.futures import ThreadPoolExecutor

url, out = sys.argv[1].rstrip("/"), sys.argv[2]
players = int(sys.argv[3]) if len(sys.argv) > 3 else 2000
ticketed = int(sys.argv[4]) if len(sys.argv) > 4 else 64

def post(name, body, ticket=None):
    headers = {"Content-Type": "application/json"}
    if ticket:
        headers["Authorization"] = "Bearer " + ticket
    req = urllib.request.Request(f"{url}/client/{name}", json.dumps(body).encode(), headers)
    with urllib.request.urlopen(req, timeout=60) as answer:
        return json.load(answer).get("data") or {}

def player(i):
    device = f"wrk-player-{i:06d}"
    ticket = post("LoginWithAndroidDeviceID", {"TitleId": "CloverSkillet", "AndroidDeviceId": device, "CreateAccount": True}).get("SessionTicket", "")
    if ticket:
        post("UpdatePlayerStatistics", {"Statistics": [{"StatisticName": "Highest Score", "Value": (i * 7919) % 100000, "Version": 0}]}, ticket)
    return device, ticket

with ThreadPoolExecutor(32) as pool:
    seeded = list(pool.map(player, range(players)))
with open(out, "w") as f:
    for device, ticket in seeded[:ticketed]:
        f.write(f"{device} {ticket}\n")
print(f"seeded {players} players, {ticketed} tickets in {out}")
