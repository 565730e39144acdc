-- Review of a finished game (or any record): step through the moves with first, back, forward,
-- last and a slider; captures and the last move are shown for every position.
ReviewPanel = ReviewPanel or {}

function ReviewPanel.IsOpen() return ReviewPanel.obj ~= nil and not ReviewPanel.obj.IsDestroyed end

-- sgf: the record's text; info: id and result as the lobby knows them.
function ReviewPanel.Open(sgf, info)
  local game, err = Sgf.Read(sgf)
  if game == nil then
    DialogPanel.Tell('无法复盘', '棋谱读不出来：' .. tostring(err))
    return
  end
  local full, bad = Sgf.ToBoard(game)
  if full == nil then DialogPanel.Tell('无法复盘', '棋谱的棋盘大小不对') return end
  if bad then Ui.LogError('review: the record stops at move ' .. tostring(bad)) end
  ReviewPanel.pending = { sgf = sgf, game = game, full = full, info = info or {} }
  if ReviewPanel.IsOpen() then ReviewPanel.Close() end
  if LobbyPanel.IsOpen() then LobbyPanel.Close() end
  if GamePanel.IsOpen() then GamePanel.Close() end
  Ui.OpenPanel('main', 'Review', ReviewPanel.Build)
end

function ReviewPanel.Close()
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

function ReviewPanel.Build(obj)
  ReviewPanel.obj = nil
  local r = ReviewPanel.pending
  ReviewPanel.pending = nil
  ReviewPanel.record = r
  local side = Ui.Find(obj, 'Side')
  ReviewPanel.moveLabel = Ui.Text(side, 'MoveLabel')
  ReviewPanel.captures = Ui.Text(side, 'CapturesLabel')
  ReviewPanel.notice = Ui.NoticeLine(Ui.Text(side, 'Notice'))
  ReviewPanel.slider = Ui.Component(side, 'MoveSlider', 'Slider')
  local g = r.game
  Ui.SetText(Ui.Text(side, 'Players'), '黑 ' .. tostring(g.black or '?') .. '  对  白 ' .. tostring(g.white or '?'))
  local result = g.result or r.info.result
  Ui.SetText(Ui.Text(side, 'Result'), (result and result ~= '') and ('结果：' .. LobbyPanel.ResultShort(result)) or '')
  ReviewPanel.total = r.full:MoveCount()
  ReviewPanel.slider.MaxValue = math.max(1, ReviewPanel.total)
  ReviewPanel.view = BoardView.New(Ui.Find(obj, 'Board'), g.size, {})
  local behaviour = obj:GetComponent('LuaBehaviour')
  behaviour:AddSliderEvent(Ui.Find(side, 'MoveSlider'), Ui.Guard('review slider', function(_, value)
    if not ReviewPanel.setting then ReviewPanel.Go(math.floor(value + 0.5)) end
  end), 'Sounds', 'Button')
  Ui.OnClick(obj, 'Side/FirstBtn', function() ReviewPanel.Go(0) end)
  Ui.OnClick(obj, 'Side/BackBtn', function() ReviewPanel.Step(-1) end)
  Ui.OnClick(obj, 'Side/ForwardBtn', function() ReviewPanel.Step(1) end)
  Ui.OnClick(obj, 'Side/LastBtn', function() ReviewPanel.Go(math.huge) end)
  Ui.OnClick(obj, 'Side/NumbersBtn', ReviewPanel.ToggleNumbers)
  Ui.OnClick(obj, 'Side/SaveBtn', ReviewPanel.Save)
  Ui.OnClick(obj, 'Side/CloseBtn', ReviewPanel.Leave)
  ReviewPanel.obj = obj
  ReviewPanel.side = side
  ReviewPanel.Update()
  ReviewPanel.Go(math.huge)
  Motion.SlideIn(side)
  Vasquill.Util.Log('ReviewPanel shown')
end

-- Per frame: keeps the board and the column as large as the window allows.
function ReviewPanel.Update()
  ReviewPanel.view:FitBeside(ReviewPanel.side)
  ReviewPanel.notice:Tick(Time.time)
end

function ReviewPanel.Step(d) ReviewPanel.Go((ReviewPanel.at or 0) + d) end

-- Shows the position after move k (clamped to the record).
function ReviewPanel.Go(k)
  if not ReviewPanel.IsOpen() then return end
  k = math.max(0, math.min(ReviewPanel.total, k))
  ReviewPanel.at = k
  local board = ReviewPanel.record.full:PositionAfter(k)
  local view = ReviewPanel.view
  view:Show(board)
  local last = board:LastMove()
  if last and not last.pass then view:MarkLast(last.col, last.row) else view:MarkLast(nil) end
  view:MarkKo(board:Ko())
  view:ShowNumbers(view.numbersOn, board)
  local text = string.format('第 %d 手 / 共 %d 手', k, ReviewPanel.total)
  if last and last.pass then text = text .. '（' .. (last.colour == 1 and '黑' or '白') .. '方停一手）' end
  view:ShowPass(last and last.pass and last.colour or nil)
  Ui.SetText(ReviewPanel.moveLabel, text)
  Ui.SetText(ReviewPanel.captures, string.format('提子：黑 %d · 白 %d', board:Captures(1), board:Captures(2)))
  ReviewPanel.setting = true
  ReviewPanel.slider.Value = k
  ReviewPanel.setting = false
  ReviewPanel.board = board
end

function ReviewPanel.ToggleNumbers() ReviewPanel.view:ToggleNumbers(ReviewPanel.board) end

function ReviewPanel.ShowCoords(on) if ReviewPanel.view then ReviewPanel.view:ShowCoords(on) end end

function ReviewPanel.Save()
  if not ReviewPanel.IsOpen() then return end
  local r = ReviewPanel.record
  Records.Save(Records.OfRecord(r.game, r.info), r.game, function(text, failed)
    ReviewPanel.notice:Show(text, failed and 'warn' or 'info', 2 * Ui.NoticeSeconds)
  end)
end

return ReviewPanel
