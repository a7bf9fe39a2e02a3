#!/usr/bin/env python3
"""One load step of bench/scaleout/run.sh: runs wrk and reports its figures with the CPU each
process group used meanwhile (cores = CPU seconds / wall seconds, children included).
usage: step.py LABEL GROUPS -- wrk arguments...
GROUPS: name=pid+pid,name=pid (e.g. service=11+12,postgres=9,nginx=10); the load generator
itself is measured as "load". After the cores, the same as CPU microseconds per request."""
import os, re, resource, subprocess, sys, time

HZ = os.sysconf("SC_CLK_TCK")


def stats():
    table = {}
    for p in os.listdir("/proc"):
        if p.isdigit():
            try:
                with open(f"/proc/{p}/stat") as f:
                    fields = f.read().rsplit(")", 1)[1].split()
            except OSError:
                continue
            table[p] = (fields[1], sum(int(x) for x in fields[11:15]))
    return table


def cpu(table, pid):
    # The process, its reaped children (cutime, cstime) and its live descendants.
    own = table.get(pid, (None, 0))[1]
    return own + sum(cpu(table, c) for c, (parent, _) in table.items() if parent == pid)


def cpu_groups(groups):
    table = stats()
    return {name: sum(cpu(table, pid) for pid in pids) / HZ for name, pids in groups.items()}


label, group_list = sys.argv[1], sys.argv[2]
wrk = sys.argv[sys.argv.index("--") + 1:]
groups = {name: pids.split("+") for name, pids in (g.split("=") for g in group_list.split(","))}
before, started = cpu_groups(groups), time.monotonic()
children_before = resource.getrusage(resource.RUSAGE_CHILDREN)
out = subprocess.run(wrk, capture_output=True, text=True)
children_after = resource.getrusage(resource.RUSAGE_CHILDREN)
elapsed = time.monotonic() - started
after = cpu_groups(groups)
match = re.search(r"RESULT (.*)", out.stdout)
if not match:
    sys.exit(f"wrk gave no result: {out.stdout}\n{out.stderr}")
figures = dict(kv.split("=") for kv in match.group(1).split())
cores = {name: (after[name] - before[name]) / elapsed for name in groups}
cores["load"] = ((children_after.ru_utime + children_after.ru_stime) - (children_before.ru_utime + children_before.ru_stime)) / elapsed
load = open("/proc/loadavg").read().split()[0]
print(f"| {label} | {int(figures['requests/s']):,} | {figures['p50_ms']} / {figures['p99_ms']} | "
      f"{int(figures['errors']) + int(figures['non2xx'])} | "
      + " | ".join(f"{cores[name]:.1f}" for name in [*groups, "load"]) + " | "
      + " / ".join(f"{cores[name] * 1e6 / max(1, int(figures['requests/s'])):.0f}" for name in [*groups, "load"]) + f" | {load} |", flush=True)
