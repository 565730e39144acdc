-- The network module: the host's network manager calls these with socket events and server calls.
Network = Network or {}

-- where the development game server listens unless the settings say otherwise
local defaultHost, defaultPort = '127.0.0.1', 8611

function Network.Start()
  Vasquill.AppConst.SocketAddress = Brenmark.Settings.GetString('Korvane_GameHost', defaultHost)
  Vasquill.AppConst.SocketPort = Brenmark.Settings.GetInt('Korvane_GamePort', defaultPort)
  local net = Vasquill.LuaHelper.GetNetManager()
  if net ~= nil then net:SendConnect() end
end

function Network.OnSocket(code, buffer)
  Network.lastEvent = code
  if code == 101 then
    Vasquill.Util.Log('Network connected')
  elseif code == 102 or code == 103 then
    Vasquill.Util.Log('Network lost (' .. tostring(code) .. ')')
    if LoginPanel ~= nil then LoginPanel.SetStatus('未连接到服务器') end
  end
end

-- the server's greeting, sent right after the login
function Network.OnWelcome(text)
  Network.welcome = text
  Vasquill.Util.Log('Network.OnWelcome ' .. tostring(text))
  if LoginPanel ~= nil then LoginPanel.SetStatus(text) end
end

function Network.OnEcho(...)
  local parts = {}
  for i = 1, select('#', ...) do parts[#parts + 1] = tostring(select(i, ...)) end
  if LoginPanel ~= nil then LoginPanel.SetStatus(table.concat(parts, ' ')) end
end

function Network.PING() end

function Network.Send(...)
  local net = Vasquill.LuaHelper.GetNetManager()
  if net ~= nil then net:TosServer(net:CreateCmd(false, ...)) end
end

function Network.Unload()
  Vasquill.Util.Log('Network.Unload')
end
