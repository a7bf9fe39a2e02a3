-- wrk load script for the game-backend service (and the minimal API reference).
--   wrk -t64 -c64 -d30s --latency -s bench/wrk/service.lua URL -- MODE TICKETS [PLAYERS_PER_THREAD]
-- MODE: "mixed" (a game session: log-in, read player data, read title data, write 10 keys, post a
-- score, top 10, 10 around the player, in turn), "around" (the 50 around the player, only) or
-- "writes" (ten-key player data writes, only), or "kindN" (one call of the mixed session only, below).
-- TICKETS: a file of "device ticket" lines (bench/wrk/seed.py writes it). Each wrk thread plays the
-- player of its own line, so with one connection per thread (-t N -c N) a player's requests never
-- overlap; with more connections than threads they do. With PLAYERS_PER_THREAD (1) above 1 a
-- thread plays that many players of the file in turn, one request each before the next player's,
-- so many connections per thread (bench/scaleout) still rarely overlap one player's requests.

local thread_count = 0

function setup(thread)
  thread:set("index", thread_count)
  thread_count = thread_count + 1
end

function init(args)
  mode = args[1] or "mixed"
  -- "kindN": only the Nth call of the mixed session (0 around, 1 log-in, 2 data read, 3 title data,
  -- 4 data write, 5 score, 6 top 10), to measure one route's cost alone.
  only_kind = tonumber(mode:match("^kind(%d)$"))
  local lines = {}
  for line in io.lines(args[2] or "tickets.txt") do
    table.insert(lines, line)
  end
  local per = tonumber(args[3] or "1")
  players = {}
  for k = 0, per - 1 do
    local device, ticket = lines[((index * per + k) % #lines) + 1]:match("(%S+)%s+(%S+)")
    table.insert(players, {
      auth = { ["Content-Type"] = "application/json", ["Authorization"] = "Bearer " .. ticket },
      login = '{"TitleId":"CloverSkillet","AndroidDeviceId":"' .. device .. '","CreateAccount":true}',
    })
  end
  step = 0
  errors = 0
  plain = { ["Content-Type"] = "application/json" }
  local data = {}
  for k = 0, 9 do
    table.insert(data, string.format('"Record%d":"{\\"level\\":%d,\\"gold\\":1234,\\"items\\":[1,2,3]}"', k, k))
  end
  write_body = '{"Data":{' .. table.concat(data, ",") .. '}}'
end

local function post(name, headers, body)
  return wrk.format("POST", "/client/" .. name, headers, body)
end

function request()
  step = step + 1
  local p = players[(step % #players) + 1]
  local auth = p.auth
  if mode == "around" then
    return post("GetLeaderboardAroundPlayer", auth, '{"StatisticName":"Highest Score","MaxResultsCount":50}')
  elseif mode == "writes" then
    return post("UpdateUserData", auth, write_body)
  end
  local kind = math.floor(step / #players) % 7
  if only_kind then
    kind = only_kind
  end
  if kind == 1 then
    return post("LoginWithAndroidDeviceID", plain, p.login)
  elseif kind == 2 then
    return post("GetUserData", auth, "{}")
  elseif kind == 3 then
    return post("GetTitleData", auth, "{}")
  elseif kind == 4 then
    return post("UpdateUserData", auth, write_body)
  elseif kind == 5 then
    return post("UpdatePlayerStatistics", auth,
      '{"Statistics":[{"StatisticName":"Highest Score","Value":' .. ((step * 7919 + index * 104729) % 100000) .. ',"Version":0}]}')
  elseif kind == 6 then
    return post("GetLeaderboard", auth, '{"StatisticName":"Highest Score","MaxResultsCount":10}')
  else
    return post("GetLeaderboardAroundPlayer", auth, '{"StatisticName":"Highest Score","MaxResultsCount":10}')
  end
end

function response(status, headers, body)
  if status ~= 200 then
    errors = errors + 1
  end
end

function done(summary, latency, requests)
  local seconds = summary.duration / 1e6
  io.write(string.format("RESULT requests/s=%.0f p50_ms=%.2f p99_ms=%.2f max_ms=%.1f errors=%d non2xx=%d\n",
    summary.requests / seconds, latency:percentile(50) / 1000, latency:percentile(99) / 1000, latency.max / 1000,
    summary.errors.connect + summary.errors.read + summary.errors.write + summary.errors.timeout, summary.errors.status))
end
