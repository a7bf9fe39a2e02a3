-- wrk load of many players' game sessions through the proxy (bench/scaleout/run.sh).
--   wrk -tT -cC -d30s -s bench/scaleout/mixed.lua URL -- TICKETS PLAYERS_PER_THREAD
-- Each wrk thread plays PLAYERS_PER_THREAD players of the TICKETS file ("device ticket" lines) in
-- turn, one request each before the next player's, so a player's own requests overlap only when a
-- thread has more connections than players. A session is the game's: log in, read player data,
-- read title data, write 10 keys, post a score, top 10, 10 around the player.

local thread_count = 0

function setup(thread)
  thread:set("index", thread_count)
  thread_count = thread_count + 1
end

function init(args)
  local lines = {}
  for line in io.lines(args[1]) do
    table.insert(lines, line)
  end
  local per = tonumber(args[2] or "64")
  players = {}
  for k = 0, per - 1 do
    local line = lines[((index * per + k) % #lines) + 1]
    local device, ticket = line:match("(%S+)%s+(%S+)")
    table.insert(players, {
      auth = { ["Content-Type"] = "application/json", ["Authorization"] = "Bearer " .. ticket },
      login = '{"TitleId":"CloverSkillet","AndroidDeviceId":"' .. device .. '","CreateAccount":true}',
    })
  end
  plain = { ["Content-Type"] = "application/json" }
  local data = {}
  for k = 0, 9 do
    table.insert(data, string.format('"Record%d":"{\\"level\\":%d,\\"gold\\":1234,\\"items\\":[1,2,3]}"', k, k))
  end
  write_body = '{"Data":{' .. table.concat(data, ",") .. '}}'
  step = 0
end

local function post(name, headers, body)
  return wrk.format("POST", "/client/" .. name, headers, body)
end

function request()
  local p = players[(step % #players) + 1]
  local kind = math.floor(step / #players) % 7
  step = step + 1
  if kind == 0 then
    return post("LoginWithAndroidDeviceID", plain, p.login)
  elseif kind == 1 then
    return post("GetUserData", p.auth, "{}")
  elseif kind == 2 then
    return post("GetTitleData", p.auth, "{}")
  elseif kind == 3 then
    return post("UpdateUserData", p.auth, write_body)
  elseif kind == 4 then
    return post("UpdatePlayerStatistics", p.auth,
      '{"Statistics":[{"StatisticName":"Highest Score","Value":' .. ((step * 7919 + index * 104729) % 100000) .. ',"Version":0}]}')
  elseif kind == 5 then
    return post("GetLeaderboard", p.auth, '{"StatisticName":"Highest Score","MaxResultsCount":10}')
  else
    return post("GetLeaderboardAroundPlayer", p.auth, '{"StatisticName":"Highest Score","MaxResultsCount":10}')
  end
end

function done(summary, latency, requests)
  local seconds = summary.duration / 1e6
  io.write(string.format("RESULT requests/s=%.0f p50_ms=%.2f p99_ms=%.2f max_ms=%.1f errors=%d non2xx=%d\n",
    summary.requests / seconds, latency:percentile(50) / 1000, latency:percentile(99) / 1000, latency.max / 1000,
    summary.errors.connect + summary.errors.read + summary.errors.write + summary.errors.timeout, summary.errors.status))
end
