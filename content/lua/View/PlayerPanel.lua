-- A player's page over the lobby: the rank and rating, the rating's graph over the rated games, the
-- last games (any opens in review) and a challenge to the player.
PlayerPanel = PlayerPanel or {}

require('Logic.Ranks')
require('Logic.RatingGraph')

local T = function(...) return Texts.T(...) end
local Vector2, Vector3 = Brenmark.Vector2, Brenmark.Vector3

PlayerPanel.MaxDots = 60   -- more points than this are drawn as the line alone

function PlayerPanel.IsOpen() return PlayerPanel.obj ~= nil and not PlayerPanel.obj.IsDestroyed end

-- Opens the page of the named player and asks the server for it.
function PlayerPanel.Open(name)
  if type(name) ~= 'string' or name == '' then return end
  PlayerPanel.name, PlayerPanel.info, PlayerPanel.asked, PlayerPanel.refusal = name, nil, true, nil
  Client.Send('GetPlayer', name)
  if PlayerPanel.IsOpen() then PlayerPanel.Fill() return end
  if PlayerPanel.opening then return end
  PlayerPanel.opening = true
  Ui.RaiseTips()
  Ui.OpenPanel('tip', 'Player', PlayerPanel.Build)
end

function PlayerPanel.Close()
  PlayerPanel.opening, PlayerPanel.asked = false, false
  if PlayerPanel.IsOpen() then Ui.Destroy(PlayerPanel.obj) end
  PlayerPanel.obj, PlayerPanel.drawn = nil, nil
end

function PlayerPanel.Awake() end
function PlayerPanel.Start() end

-- A row of the last games: the date and the players (their ranks then are in the record), the result.
local function gameWords(g)
  local date = tostring(g[5] or ''):sub(6, 10)
  local side = LobbyPanel.ResultCompact(g[4])
  if g[7] == 1 then side = side .. T('player.ratedMark') end
  return { date .. '  ', { tostring(g[2]) }, T('lobby.versus'), { tostring(g[3]) } }, side
end

function PlayerPanel.Build(obj)
  PlayerPanel.opening = false
  PlayerPanel.obj = nil
  PlayerPanel.graph = Ui.Find(obj, 'Box/Graph')
  PlayerPanel.games = LobbyList.New(Ui.Find(obj, 'Box/GameList'), gameWords, function(e) return e[1] end,
    { empty = '', action = function() PlayerPanel.Review() end })
  PlayerPanel.notice = Ui.NoticeLine(Ui.Text(obj, 'Box/Notice'))
  Ui.OnClick(obj, 'Box/ReviewBtn', PlayerPanel.Review)
  Ui.OnClick(obj, 'Box/ChallengeBtn', PlayerPanel.Challenge)
  Ui.OnClick(obj, 'Box/CloseBtn', PlayerPanel.Close)
  PlayerPanel.obj = obj
  PlayerPanel.Fill()
  if PlayerPanel.refusal then PlayerPanel.Warn(PlayerPanel.refusal) end
end

function PlayerPanel.Update()
  if PlayerPanel.IsOpen() and PlayerPanel.notice ~= nil then PlayerPanel.notice:Tick(Time.time) end
end

-- The server's answer to GetPlayer (the page shows it when it is the one asked for).
function PlayerPanel.OnPlayer(name, rank, rating, deviation, rated, history, games)
  if not PlayerPanel.asked then return end
  PlayerPanel.asked = false
  PlayerPanel.name = name
  PlayerPanel.info = { name = name, rank = rank, rating = rating, deviation = deviation, rated = rated,
    history = history or {}, games = games or {} }
  if PlayerPanel.IsOpen() then PlayerPanel.Fill() end
end

-- A refusal of GetPlayer ("no player named NAME"), said on the page.
function PlayerPanel.OnRefused(reason)
  PlayerPanel.asked = false
  local who = reason:match('^no player named (.+)$')
  PlayerPanel.refusal = who and T('player.noSuch', who) or reason
  -- a page still being built says it when it is
  PlayerPanel.Warn(PlayerPanel.refusal)
end

function PlayerPanel.Warn(text)
  if PlayerPanel.IsOpen() then PlayerPanel.notice:Warn(text) end
end

-- The rank line: rank, rating with its deviation and the count of rated games; a guest has none.
function PlayerPanel.RankWords(info)
  if info == nil then return T('player.loading') end
  if info.rank == nil or info.rank == '' then return T('player.guest') end
  local rated = tonumber(info.rated) or 0
  if rated == 0 then return T('player.unrated') end
  return Texts.Plural('player.rank', rated, Ranks.Words(info.rank), Texts.Number(math.floor((tonumber(info.rating) or 0) + 0.5)),
    Texts.Number(math.floor((tonumber(info.deviation) or 0) + 0.5)), Texts.Number(rated))
end

function PlayerPanel.Fill()
  if not PlayerPanel.IsOpen() then return end
  local obj, info = PlayerPanel.obj, PlayerPanel.info
  Ui.SetText(Ui.Text(obj, 'Box/Title'), Ranks.Named(tostring(PlayerPanel.name or ''), info and info.rank))
  Ui.SetText(Ui.Text(obj, 'Box/Rank'), PlayerPanel.RankWords(info))
  -- one's own page has no challenge: the other two buttons close up
  local other = PlayerPanel.name ~= Client.user
  Ui.Show(Ui.Find(obj, 'Box/ChallengeBtn'), other)
  Ui.Find(obj, 'Box/ReviewBtn').Transform.AnchoredPosition = Vector2.New(other and -340 or -170, 80)
  Ui.Find(obj, 'Box/CloseBtn').Transform.AnchoredPosition = Vector2.New(other and 340 or 170, 80)
  PlayerPanel.games.opts.empty = info and T('player.noGames') or ''
  PlayerPanel.games:Set(info and info.games or {})
  PlayerPanel.games:Refill()
  PlayerPanel.DrawGraph(info and info.history or {})
end

local function clone(name)
  local o = Ui.Clone(Ui.Find(PlayerPanel.graph, name), PlayerPanel.graph)
  PlayerPanel.drawn[#PlayerPanel.drawn + 1] = o
  return o
end

-- The rating after each rated game, placed by its time, and round ratings marked with their ranks.
function PlayerPanel.DrawGraph(history)
  for _, o in ipairs(PlayerPanel.drawn or {}) do Ui.Destroy(o) end
  PlayerPanel.drawn = {}
  local points = {}
  for _, h in ipairs(history) do
    local t = RatingGraph.Seconds(h[1])
    if t ~= nil then points[#points + 1] = { t, h[2] } end
  end
  local size = PlayerPanel.graph.Transform.SizeDelta
  local layout = RatingGraph.Layout(points, size.x, size.y)
  local obj = PlayerPanel.obj
  Ui.SetText(Ui.Text(obj, 'Box/Graph/Empty'), (layout == nil and PlayerPanel.info ~= nil) and T('player.noGraph') or '')
  Ui.SetText(Ui.Text(obj, 'Box/Graph/From'), layout and Texts.Date(layout.from) or '')
  Ui.SetText(Ui.Text(obj, 'Box/Graph/To'), (layout and layout.to > layout.from) and Texts.Date(layout.to) or '')
  Ui.SetText(Ui.Text(obj, 'Box/GraphLabel'), layout and Texts.Plural('player.graphLabel', #layout.dots, Texts.Number(#layout.dots)) or '')
  if layout == nil then return end
  for _, m in ipairs(layout.marks) do
    Ui.Place(clone('Rule'), 0, m[1])
    local mark = clone('Mark')
    Ui.Place(mark, -72, m[1])
    Ui.SetText(mark:GetComponent('Text'), T('player.mark', Texts.Number(m[2]), Ranks.Words(RatingGraph.RankOf(m[2]))))
  end
  for _, l in ipairs(layout.lines) do
    local dx, dy = l[3] - l[1], l[4] - l[2]
    local line = clone('Line')
    Ui.Place(line, (l[1] + l[3]) / 2, (l[2] + l[4]) / 2, math.sqrt(dx * dx + dy * dy) + 2, 4)
    line.Transform.LocalEulerAngles = Vector3.New(0, 0, math.deg(math.atan2(dy, dx)))
  end
  if #layout.dots <= PlayerPanel.MaxDots then
    for _, d in ipairs(layout.dots) do
      local dot = clone('Dot')
      dot.Transform.AnchoredPosition = Vector2.New(d[1], d[2])
    end
  end
end

-- The game picked in the list, in review (the page closes for it).
function PlayerPanel.Review()
  local g = PlayerPanel.games and PlayerPanel.games.selected
  if g == nil then PlayerPanel.Warn(T('player.pickGame')) return end
  Client.GetRecord(g[1], function(id, sgf)
    PlayerPanel.Close()
    ReviewPanel.Open(sgf, { id = id, result = g[4] })
  end)
end

-- A challenge to the page's player: the page gives way to the game settings.
function PlayerPanel.Challenge()
  local name, rank = PlayerPanel.name, PlayerPanel.info and PlayerPanel.info.rank
  PlayerPanel.Close()
  ChallengePanel.Ask(name, rank)
end

-- the page's notice fades by itself, wherever the page is opened from
if not PlayerPanel.framed and Frame ~= nil then
  PlayerPanel.framed = true
  Frame.Update:Add(Ui.Guard('PlayerPanel.Update', function() PlayerPanel.Update() end))
end

if not PlayerPanel.listening then
  PlayerPanel.listening = true
  Texts.OnChange(function() if PlayerPanel.IsOpen() then PlayerPanel.Fill() end end)
end

return PlayerPanel
