-- Review and study of a record: the whole game tree on the board. Steps along the line (first, back,
-- forward, last, a slider, "go to move n"), between variations (up/down, or a click on a lettered
-- ghost stone), the node's comment beside the board and its markup on it, the game info; a click on
-- the board tries a move there (a new variation, or the one that already plays it); a variation can
-- be deleted and a comment written; saving writes the whole tree back. With an engine set up, the
-- estimate, hints and the score graph of the game (Analysis).
ReviewPanel = ReviewPanel or {}

local Study = Study or require('Logic.Study')
require('View.RecordsPanel')
require('View.EnginePanel')
require('Logic.Analysis')

local MARK_GLYPH = { TR = '△', SQ = '□', CR = '○', MA = '×' }

function ReviewPanel.IsOpen() return ReviewPanel.obj ~= nil and not ReviewPanel.obj.IsDestroyed end

-- sgf: the record's text; info: id and result as the lobby knows them, or path for a file opened.
-- Returns true when the record opened; a record that cannot be read says why in a dialog.
function ReviewPanel.Open(sgf, info)
  info = info or {}
  local game, err = Sgf.Read(sgf)
  local study
  if game then study, err = Study.New(game.tree, game.size) end
  if game == nil or study == nil then
    DialogPanel.Tell(Texts.T('review.cannotOpen'), Texts.T('review.unreadable', tostring(err)))
    return false
  end
  ReviewPanel.pending = { sgf = sgf, game = game, study = study, info = info }
  if ReviewPanel.IsOpen() then ReviewPanel.Close() end
  if LobbyPanel.IsOpen() then LobbyPanel.Close() end
  if GamePanel.IsOpen() then GamePanel.Close() end
  Ui.OpenPanel('main', 'Review', ReviewPanel.Build)
  return true
end

function ReviewPanel.Close()
  if ReviewPanel.analysis then ReviewPanel.analysis:Stop() ReviewPanel.analysis = nil end
  Ui.ClosePanel('main', 'Review')
  ReviewPanel.obj = nil
end

-- Back to the lobby (the close button and Esc).
function ReviewPanel.Leave()
  ReviewPanel.Close()
  LobbyPanel.Show()
end

function ReviewPanel.Awake() end
function ReviewPanel.Start() end

-- The game's facts on one line; when they do not fit its width, the ones that matter least for
-- studying the game go first (place, round, event, overtime, date), so the line is never cut off.
local function showInfo(text, g)
  local parts = {}
  local function add(v, weight) if v and v ~= '' then parts[#parts + 1] = { v, weight } end end
  add(g.event, 3)
  if g.round and g.round ~= '' then add(Texts.T('review.round', g.round), 2) end
  add(g.date and Texts.Date(g.date), 5)
  add(g.place, 1)
  local rules = { Chinese = 'review.chineseRules', Japanese = 'review.japaneseRules' }
  if g.rules then add(rules[g.rules] and Texts.T(rules[g.rules]) or g.rules, 9) end
  add(Texts.T('review.komi', Texts.Number(g.komi)), 9)
  if (g.handicapCount or 0) >= 2 then add(Texts.T('review.handicap', g.handicapCount), 9) end
  if g.time then add(Texts.T('review.time', Texts.Number(math.floor(g.time / 60))), 6) end
  add(g.overtime, 4)
  local function line()
    local words = {}
    for i, p in ipairs(parts) do words[i] = p[1] end
    return table.concat(words, ' · ')
  end
  Ui.SetText(text, line())
  local width = text.Transform.Size.x
  while #parts > 1 and text.PreferredWidth > width do
    local least = 1
    for i, p in ipairs(parts) do if p[2] < parts[least][2] then least = i end end
    table.remove(parts, least)
    Ui.SetText(text, line())
  end
end

local function player(name, rank)
  local text = tostring(name or '?')
  if rank and rank ~= '' then text = text .. ' ' .. rank end
  return text
end

function ReviewPanel.Build(obj)
  ReviewPanel.obj = nil
  local r = ReviewPanel.pending
  ReviewPanel.pending = nil
  ReviewPanel.record = r
  ReviewPanel.study = r.study
  local side = Ui.Find(obj, 'Side')
  ReviewPanel.side = side
  ReviewPanel.moveLabel = Ui.Text(side, 'MoveLabel')
  ReviewPanel.captures = Ui.Text(side, 'CapturesLabel')
  ReviewPanel.variation = Ui.Text(side, 'VariationLabel')
  ReviewPanel.comment = Ui.Text(side, 'Comment')
  ReviewPanel.commentInput = Ui.Component(side, 'CommentInput', 'InputField')
  ReviewPanel.goTo = Ui.Component(side, 'GoToInput', 'InputField')
  ReviewPanel.notice = Ui.NoticeLine(Ui.Text(side, 'Notice'))
  ReviewPanel.slider = Ui.Component(side, 'MoveSlider', 'Slider')
  local g = r.game
  ReviewPanel.FillTexts()
  ReviewPanel.view = BoardView.New(Ui.Find(obj, 'Board'), g.size, {
    click = ReviewPanel.OnBoardClick, hover = ReviewPanel.OnBoardHover, leave = function() end,
  })
  ReviewPanel.marks = {}   -- markup texts, made on first use and reused
  ReviewPanel.ghosts = {}  -- lettered ghost stones of the variations
  ReviewPanel.tree = Ui.Find(side, 'Tree')
  ReviewPanel.treeNodes = Ui.Find(side, 'Tree/Nodes')
  ReviewPanel.treeScroll = Ui.Component(side, 'Tree', 'ScrollRect')
  ReviewPanel.treeScroll.onValueChanged:AddListener(Ui.Guard('tree scroll', function() ReviewPanel.ShowTree() end))
  ReviewPanel.treeDots = {}
  ReviewPanel.treeLines = {}
  local behaviour = obj:GetComponent('LuaBehaviour')
  behaviour:AddSliderEvent(Ui.Find(side, 'MoveSlider'), Ui.Guard('review slider', function(_, value)
    if not ReviewPanel.setting then ReviewPanel.Go(math.floor(value + 0.5)) end
  end), 'Sounds', 'Button')
  Ui.OnClick(obj, 'Side/FirstBtn', function() ReviewPanel.Go(0) end)
  Ui.OnClick(obj, 'Side/BackBtn', function() ReviewPanel.Step(-1) end)
  Ui.OnClick(obj, 'Side/ForwardBtn', function() ReviewPanel.Step(1) end)
  Ui.OnClick(obj, 'Side/LastBtn', function() ReviewPanel.Go(math.huge) end)
  Ui.OnClick(obj, 'Side/NumbersBtn', ReviewPanel.ToggleNumbers)
  Ui.OnClick(obj, 'Side/DeleteBtn', ReviewPanel.DeleteVariation)
  Ui.OnClick(obj, 'Side/OpenBtn', RecordsPanel.Open)
  Ui.OnClick(obj, 'Side/SaveBtn', ReviewPanel.Save)
  Ui.OnClick(obj, 'Side/CloseBtn', ReviewPanel.Leave)
  ReviewPanel.commentInput.onEndEdit:AddListener(Ui.Guard('comment', function(_, text)
    ReviewPanel.WriteComment(text or ReviewPanel.commentInput.Text)
  end))
  ReviewPanel.goTo.onEndEdit:AddListener(Ui.Guard('go to move', function(_, text)
    local n = tonumber(text or ReviewPanel.goTo.Text)
    if n then ReviewPanel.Go(math.floor(n)) end
    ReviewPanel.goTo.Text = ''
  end))
  ReviewPanel.obj = obj
  ReviewPanel.analysis = Analysis.Attach(ReviewPanel, obj)
  ReviewPanel.Update()
  if r.info.path then ReviewPanel.study:First() else ReviewPanel.study:Last() end
  ReviewPanel.Show()
  if (g.more or 0) > 0 then
    ReviewPanel.notice:Show(Texts.T('review.moreGames', g.more), 'info', 3 * Ui.NoticeSeconds)
  end
  Motion.SlideIn(side)
  Vasquill.Util.Log('ReviewPanel shown')
end

-- The texts made from the record: players, result, game info.
function ReviewPanel.FillTexts()
  local side, r = ReviewPanel.side, ReviewPanel.record
  local g = r.game
  -- long names are shortened to keep the players on one line (the words around them as the language has them)
  local players = Ui.Text(side, 'Players')
  local function rank(text) return (text and text ~= '') and (' ' .. text) or '' end
  local before, between, after = Texts.T('review.players', '\1', '\2'):match('^(.-)\1(.-)\2(.*)$')
  if before then
    local parts = { before, { tostring(g.black or '?') }, rank(g.blackRank) .. between,
      { tostring(g.white or '?') }, rank(g.whiteRank) .. after }
    LobbyList.Fit(players, parts, players.Transform.Size.x)
  else
    Ui.SetText(players, Texts.T('review.players', player(g.black, g.blackRank), player(g.white, g.whiteRank)))
  end
  local result = g.result or r.info.result
  Ui.SetText(Ui.Text(side, 'Result'), (result and result ~= '') and Texts.T('review.result', Texts.Result(result)) or '')
  showInfo(Ui.Text(side, 'Info'), g)
end

-- A new language: the texts made here again (the template's own follow by themselves).
Texts.OnChange(function()
  if not ReviewPanel.IsOpen() or ReviewPanel.record == nil then return end
  ReviewPanel.FillTexts()
  ReviewPanel.Show()
  if ReviewPanel.analysis then ReviewPanel.analysis:Retell() end
end)

-- Per frame: keeps the board and the column as large as the window allows.
function ReviewPanel.Update()
  ReviewPanel.view:FitBeside(ReviewPanel.side)
  -- the comment field holds the node's comment while it is being edited, and is empty otherwise
  local input = ReviewPanel.commentInput
  if input.IsFocused ~= (ReviewPanel.editing == true) then
    ReviewPanel.editing = input.IsFocused
    input:SetTextWithoutNotify(input.IsFocused and ReviewPanel.study:Comment() or '')
  end
  ReviewPanel.notice:Tick(Time.time)
  if ReviewPanel.analysis then ReviewPanel.analysis:Tick() end
end

-- Whether a text field has the keyboard (the arrow keys then edit the text).
function ReviewPanel.Typing()
  return ReviewPanel.IsOpen() and (ReviewPanel.commentInput.IsFocused or ReviewPanel.goTo.IsFocused)
end

-- The review's keys: left/right a move, up/down another variation, Home/End the ends, Delete the
-- variation, Esc back to the lobby.
function ReviewPanel.Keys(down)
  local K = Brenmark.KeyCode
  if ReviewPanel.Typing() then return end
  if down(K.LeftArrow) then ReviewPanel.Step(-1) end
  if down(K.RightArrow) then ReviewPanel.Step(1) end
  if down(K.UpArrow) then ReviewPanel.SwitchVariation(-1) end
  if down(K.DownArrow) then ReviewPanel.SwitchVariation(1) end
  if down(K.Home) then ReviewPanel.Go(0) end
  if down(K.End) then ReviewPanel.Go(math.huge) end
  if down(K.Escape) then ReviewPanel.Leave() end
end

-- The move number shown (ReviewPanel.at) and the number of moves on the line (ReviewPanel.total).
function ReviewPanel.Step(d)
  if not ReviewPanel.IsOpen() then return end
  local s = ReviewPanel.study
  for _ = 1, math.abs(d) do
    if d > 0 then s:Forward() else s:Back() end
  end
  ReviewPanel.Show()
end

-- Shows the position after move k of the line (clamped to it).
function ReviewPanel.Go(k)
  if not ReviewPanel.IsOpen() then return end
  if k == math.huge then ReviewPanel.study:Last() else ReviewPanel.study:GoToMove(math.max(0, k)) end
  ReviewPanel.Show()
end

function ReviewPanel.GoNode(node)
  if not ReviewPanel.IsOpen() or node == nil then return end
  ReviewPanel.study:Go(node)
  ReviewPanel.Show()
end

function ReviewPanel.SwitchVariation(d)
  if not ReviewPanel.IsOpen() then return end
  if ReviewPanel.study:SwitchVariation(d) then ReviewPanel.Show() end
end

local function lineLength(s)
  local line = s:Line()
  return s:MoveNumber(line[#line])
end

-- The markup texts: one per point that has a mark, white on black stones and dark elsewhere.
function ReviewPanel.ShowMarkup(board)
  local view, s = ReviewPanel.view, ReviewPanel.study
  local used = {}
  local owner, dead, hasTerritory = {}, {}, false
  local dim = {}
  for _, m in ipairs(s:Markup()) do
    local i = view:Index(m.col, m.row)
    if m.kind == 'TB' or m.kind == 'TW' then
      owner[i] = m.kind == 'TB' and 1 or 2
      hasTerritory = true
      if board:Get(m.col, m.row) == 3 - owner[i] then dead[#dead + 1] = { m.col, m.row } end
    elseif m.kind == 'DD' then
      dim[#dim + 1] = { m.col, m.row }
    else
      local t = ReviewPanel.marks[i]
      if t == nil then
        local o = Ui.Clone(Ui.Find(view.protos, 'CoordProto'), view.marksRoot, 'Markup')
        Ui.Place(o, view:Where(m.col, m.row))
        o.Transform.SizeDelta = Brenmark.Vector2.New(view.cell, view.cell)
        t = o:GetComponent('Text')
        ReviewPanel.marks[i] = t
      end
      local label = m.kind == 'LB' and m.text or MARK_GLYPH[m.kind]
      t.FontSize = math.floor(math.max(14, view.cell * ((m.kind == 'LB' and #label > 2) and 0.4 or 0.6)))
      Ui.SetText(t, label)
      local stone = board:Get(m.col, m.row)
      t.Color = stone == 1 and Brenmark.Color.New(1, 1, 1, 1) or Brenmark.Color.New(0.1, 0.05, 0.02, 1)
      t.SceneObject.Transform:SetAsLastSibling()
      Ui.Show(t.SceneObject, true)
      used[i] = true
    end
  end
  for i, t in pairs(ReviewPanel.marks) do if not used[i] then Ui.Show(t.SceneObject, false) end end
  ReviewPanel.markupShown = used
  -- territory of the record (TB/TW) and dimmed points (DD) use the board's territory marks
  if hasTerritory then
    view:ShowTerritory(owner, dead)
  elseif #dim > 0 then
    view:ShowTerritory({}, dim)
  elseif not (ReviewPanel.analysis and ReviewPanel.analysis:ShowsOwnership()) then
    view:ShowTerritory(nil)
  end
end

-- The moves that follow here when there are several, as translucent stones with their letters.
function ReviewPanel.ShowAlternatives()
  local view = ReviewPanel.view
  local alts = ReviewPanel.study:Alternatives()
  for k, alt in ipairs(alts) do
    local gh = ReviewPanel.ghosts[k]
    if gh == nil then
      local o = Ui.Clone(Ui.Find(view.protos, 'StoneProto'), view.marksRoot, 'Variation')
      Ui.Place(o, 0, 0, view.cell * 0.9)
      local label = Ui.Clone(Ui.Find(view.protos, 'CoordProto'), o, 'Letter')
      local rt = label.Transform
      rt.AnchorMin, rt.AnchorMax = Brenmark.Vector2.New(0, 0), Brenmark.Vector2.New(1, 1)
      Ui.Place(label, 0, 0, 0, 0)
      gh = { obj = o, img = o:GetComponent('Image'), letter = label:GetComponent('Text') }
      gh.letter.FontSize = math.floor(math.max(14, view.cell * 0.55))
      ReviewPanel.ghosts[k] = gh
    end
    gh.img.Sprite = alt.colour == 1 and view.blackSprite or view.whiteSprite
    gh.img.Color = Brenmark.Color.New(1, 1, 1, 0.45)
    Ui.SetText(gh.letter, alt.letter)
    gh.letter.Color = alt.colour == 1 and Brenmark.Color.New(1, 1, 1, 1) or Brenmark.Color.New(0, 0, 0, 1)
    Ui.Place(gh.obj, view:Where(alt.col, alt.row))
    Ui.Show(gh.obj, true)
    gh.node = alt.node
  end
  for k = #alts + 1, #ReviewPanel.ghosts do
    Ui.Show(ReviewPanel.ghosts[k].obj, false)
    ReviewPanel.ghosts[k].node = nil
  end
  return alts
end

-- The small tree under the comment: a dot for each node (black or white by the move, the one shown
-- in blue, a ring of red where a comment is), the main line on the top row and each variation on a
-- row of its own; a click on a dot goes to its node. The tree scrolls (the wheel, a drag): its content
-- is as large as the whole tree and only the dots in view are drawn; stepping brings the node shown
-- into view.
ReviewPanel.TreeStep = 22

-- Scrolls the tree so the node shown is in view (the middle of the row when it was out of view).
function ReviewPanel.FollowTree()
  local s = ReviewPanel.study
  local pos, rows = s:Layout()
  local here = pos[s.node]
  local nodes = ReviewPanel.treeNodes.Transform
  local view = ReviewPanel.tree.Transform.SizeDelta
  local step = ReviewPanel.TreeStep
  local depth = 0
  for _, p in pairs(pos) do if p[1] > depth then depth = p[1] end end
  local w, h = math.max(view.x, 8 + (depth + 1) * step), math.max(view.y, 4 + rows * step)
  nodes.SizeDelta = Brenmark.Vector2.New(w, h)
  -- only the rows there are scroll, so the wheel goes along the line when they all fit
  ReviewPanel.treeScroll.Vertical = h > view.y
  local at = nodes.AnchoredPosition
  local x, y = at.x, at.y
  local left, top = 4 + here[1] * step, (here[2] - 1) * step
  if left + x < 0 or left + step + x > view.x then x = view.x / 2 - left - step / 2 end
  if top - y < 0 or top + step - y > view.y then y = top - math.floor(view.y / step / 2) * step end
  x = math.max(view.x - w, math.min(0, x))
  y = math.max(0, math.min(h - view.y, y))
  nodes.AnchoredPosition = Brenmark.Vector2.New(x, y)
end

function ReviewPanel.ShowTree()
  local s = ReviewPanel.study
  local pos = s:Layout()
  local nodes = ReviewPanel.treeNodes
  local rt = nodes.Transform
  local size = rt.SizeDelta
  local w, h = size.x, size.y
  local view = ReviewPanel.tree.Transform.SizeDelta
  local at = rt.AnchoredPosition
  local step = ReviewPanel.TreeStep
  -- the columns and rows in view, one more on each side
  local d0 = math.floor((-at.x - 4) / step) - 1
  local d1 = d0 + math.ceil(view.x / step) + 2
  local r0 = math.floor(at.y / step)
  local r1 = r0 + math.ceil(view.y / step) + 2
  local shown = {}
  for node, p in pairs(pos) do
    if p[1] >= d0 and p[1] <= d1 and p[2] >= r0 and p[2] <= r1 then shown[#shown + 1] = node end
  end
  -- the lines first, so the dots lie on them: from each node back to its parent's column, down from
  -- the parent's row where the node starts a variation
  local lines, used = ReviewPanel.treeLines, 0
  local square = Ui.Find(ReviewPanel.view.protos, 'SquareProto')
  local function x(depth) return -w / 2 + 4 + (depth + 0.5) * step end
  local function y(row) return h / 2 - 2 - (row - 0.5) * step end
  local function line(cx, cy, lw, lh)
    used = used + 1
    local l = lines[used]
    if l == nil then
      l = Ui.Clone(square, nodes, 'Line')
      local img = l:GetComponent('Image')
      img.RaycastTarget = false
      img.Color = Brenmark.Color.New(0.35, 0.3, 0.25, 1)
      lines[used] = l
    end
    Ui.Place(l, cx, cy, lw, lh)
    l.Transform:SetAsFirstSibling()
    Ui.Show(l, true)
  end
  for _, node in ipairs(shown) do
    local parent = node.parent
    local p, q = pos[node], parent and pos[parent]
    if q then
      if q[2] < p[2] then line(x(q[1]), (y(q[2]) + y(p[2])) / 2, 2, y(q[2]) - y(p[2])) end
      line((x(q[1]) + x(p[1])) / 2, y(p[2]), step, 2)
    end
  end
  for k = used + 1, #lines do Ui.Show(lines[k], false) end
  local dots = ReviewPanel.treeDots
  local proto = Ui.Find(ReviewPanel.view.protos, 'StoneProto')
  for k, node in ipairs(shown) do
    local dot = dots[k]
    if dot == nil then
      local o = Ui.Clone(proto, nodes, 'Node' .. k)
      dot = { obj = o, img = o:GetComponent('Image') }
      dot.img.RaycastTarget = true
      o:AddComponent(typeof(Brenmark.UI.Button))
      Ui.OnClick(ReviewPanel.obj, 'Side/Tree/Nodes/Node' .. k, function() ReviewPanel.GoNode(dot.node) end)
      dots[k] = dot
    end
    dot.node = node
    local p = pos[node]
    local m = Sgf.MoveOf(node, s.size)
    local dotSize = node == s.node and 21 or 16
    Ui.Place(dot.obj, x(p[1]), y(p[2]), dotSize)
    dot.obj.Transform:SetAsLastSibling()
    dot.img.Sprite = (m and m.colour == 2) and ReviewPanel.view.whiteSprite or ReviewPanel.view.blackSprite
    if node == s.node then
      dot.img.Color = Brenmark.Color.New(0.2, 0.45, 1, 1)
    elseif node.props.C then
      dot.img.Color = Brenmark.Color.New(1, 0.55, 0.45, 1)
    elseif m == nil then
      dot.img.Color = Brenmark.Color.New(0.6, 0.6, 0.6, 1)
    else
      dot.img.Color = Brenmark.Color.New(1, 1, 1, 1)
    end
    Ui.Show(dot.obj, true)
  end
  for k = #shown + 1, #dots do
    Ui.Show(dots[k].obj, false)
    dots[k].node = nil
  end
end

-- Shows the node the study is at: stones, marks, labels, comment.
function ReviewPanel.Show()
  if not ReviewPanel.IsOpen() then return end
  local s = ReviewPanel.study
  local board = s:Board()
  local view = ReviewPanel.view
  view:Show(board)
  local m = Sgf.MoveOf(s.node, s.size)
  if m and not m.pass then view:MarkLast(m.col, m.row) else view:MarkLast(nil) end
  view:MarkKo(board:Ko())
  view:ShowNumbers(view.numbersOn, board)
  view:ShowPass(m and m.pass and m.colour or nil)
  ReviewPanel.ShowMarkup(board)
  local alts = ReviewPanel.ShowAlternatives()
  local k = s:MoveNumber()
  local total = lineLength(s)
  ReviewPanel.at, ReviewPanel.total = k, total
  local text = Texts.T('review.move', k, total)
  if m and m.pass then text = text .. Texts.T(m.colour == 1 and 'review.blackPassed' or 'review.whitePassed') end
  if s.node.bad then text = text .. Texts.T('review.badMove') end
  Ui.SetText(ReviewPanel.moveLabel, text)
  Ui.SetText(ReviewPanel.captures, Texts.T('review.captures', board:Captures(1), board:Captures(2)))
  local vk, vn = s:Variation()
  local parts = {}
  if vn > 1 then parts[#parts + 1] = Texts.T('review.variation', vk, vn) end
  if #alts > 0 then parts[#parts + 1] = Texts.T('review.choices', #s.node.children) end
  if s:Name() then parts[#parts + 1] = Texts.T('review.name', s:Name()) end
  Ui.SetText(ReviewPanel.variation, table.concat(parts, ' · '))
  local comment = s:Comment()
  Ui.SetText(ReviewPanel.comment, comment)
  ReviewPanel.setting = true
  ReviewPanel.slider.MaxValue = math.max(1, total)
  ReviewPanel.slider.Value = k
  ReviewPanel.setting = false
  ReviewPanel.board = board
  ReviewPanel.FollowTree()
  ReviewPanel.ShowTree()
  if ReviewPanel.analysis then ReviewPanel.analysis:Moved() end
end

-- A click on the board: a lettered variation is followed; elsewhere the side to move tries a move.
function ReviewPanel.OnBoardClick(col, row)
  local s = ReviewPanel.study
  local node, reason = s:Play(col, row)
  if not node then
    local words = { occupied = 'review.occupied', ko = 'review.ko', suicide = 'review.suicide' }
    ReviewPanel.notice:Warn(words[reason] and Texts.T(words[reason]) or Texts.T('review.illegal', tostring(reason)))
    return
  end
  ReviewPanel.Show()
  ReviewPanel.view:Drop(col, row)
end

function ReviewPanel.OnBoardHover(col, row)
  local board = ReviewPanel.board
  if board == nil then return end
  local c = board:ToMove()
  if board:IsLegal(c, col, row) then ReviewPanel.view:Ghost(col, row, c) else ReviewPanel.view:Ghost(nil) end
end

function ReviewPanel.DeleteVariation()
  if not ReviewPanel.IsOpen() then return end
  local s = ReviewPanel.study
  if s.node == s.root then ReviewPanel.notice:Warn(Texts.T('review.cannotDeleteRoot')) return end
  local k, n = s:Variation()
  s:Delete()
  ReviewPanel.Show()
  ReviewPanel.notice:Show(n > 1 and Texts.T('review.deletedVariation', k) or Texts.T('review.deletedMoves'), 'info', Ui.NoticeSeconds)
end

function ReviewPanel.WriteComment(text)
  if not ReviewPanel.IsOpen() then return end
  ReviewPanel.study:SetComment(text)
  Ui.SetText(ReviewPanel.comment, ReviewPanel.study:Comment())
end

function ReviewPanel.ToggleNumbers() ReviewPanel.view:ToggleNumbers(ReviewPanel.board) end

function ReviewPanel.ShowCoords(on) if ReviewPanel.view then ReviewPanel.view:ShowCoords(on) end end

function ReviewPanel.Save()
  if not ReviewPanel.IsOpen() then return end
  local r = ReviewPanel.record
  local path = Records.Save(Records.OfRecord(r.game, r.info), r.game, function(text, failed)
    ReviewPanel.notice:Show(text, failed and 'warn' or 'info', 2 * Ui.NoticeSeconds)
  end, r.info.path)
  if path then
    ReviewPanel.study.changed = false
    r.info.path = path
    Records.Remember(path)
  end
end

return ReviewPanel
