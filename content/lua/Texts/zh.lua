-- Simplified Chinese: the client's first language. Keys are dotted by screen; {1}, {2}... are the
-- arguments Texts.T fills in. Every key here is in en.lua too (a content test checks both ways).
return {
  -- common forms
  ['result.black'] = '黑',
  ['result.white'] = '白',
  ['result.resign'] = '{1}中盘胜',
  ['result.time'] = '{1}超时胜',
  ['result.forfeit'] = '{1}不战胜',
  ['result.win'] = '{1}胜',
  ['result.margin'] = '{1}胜 {2} 子',   -- counted by area: stones, not points of territory
  ['result.draw'] = '和棋',
  ['result.void'] = '无胜负',

  ['date.day'] = '{1}年{2}月{3}日',   -- year, the month's name (date.months), day
  ['date.months'] = '1,2,3,4,5,6,7,8,9,10,11,12',

  -- dialogs
  ['dialog.ok'] = '确定',
  ['dialog.cancel'] = '取消',
  ['dialog.gotIt'] = '知道了',

  -- sign-in
  ['login.motto'] = '手谈 · 坐隐',
  ['login.title'] = 'Korvane 围棋',
  ['login.hint'] = '首次使用的名字会自动注册；密码留空以游客身份进入',
  ['login.name'] = '棋手名字',
  ['login.password'] = '密码（可不填）',
  ['login.remember'] = '记住我',
  ['login.signIn'] = '登 录',
  ['login.connecting'] = '正在连接服务器…',
  ['login.enterName'] = '请输入名字',
  ['login.signingIn'] = '正在登录…',

  -- settings
  ['settings.title'] = '设置',
  ['settings.music'] = '背景音乐',
  ['settings.effects'] = '音效',
  ['settings.coords'] = '显示坐标',
  ['settings.language'] = '语言',
  ['settings.chinese'] = '中文',   -- language names are written in their own language
  ['settings.english'] = 'English',
  ['settings.done'] = '完成',

  -- records
  ['records.title'] = '打开棋谱',
  ['records.fromFile'] = '从文件打开… (Ctrl+O)',
  ['records.recent'] = '最近打开的棋谱',
  ['records.none'] = '还没有打开过棋谱',
  ['records.done'] = '完成',

  -- engine
  ['engine.title'] = '引擎设置',
  ['engine.command'] = '引擎的命令行（GTP）：',
  ['engine.level'] = '棋力等级：',
  ['engine.test'] = '测试引擎',
  ['engine.done'] = '完成',
  ['engine.cannotStart'] = '启动不了：{1}',
  ['engine.testing'] = '正在测试 {1} …',
  ['engine.noAnswer'] = '引擎没有回答：{1}',
  ['engine.found'] = '找到了：{1} {2}（GTP 正常）',

  -- review
  ['review.keys'] = '← → 前后一手，↑ ↓ 换变化，Home/End 到首尾，Ctrl+O 打开',
  ['review.numbers'] = '手数',
  ['review.save'] = '保存棋谱',
  ['review.close'] = '返回大厅',
  ['review.commentHint'] = '点这里给这一手写评论，回车保存',
  ['review.delete'] = '删除变化',
  ['review.goto'] = '第几手',
  ['review.open'] = '打开棋谱',
  ['review.estimate'] = '形势判断',
  ['review.hint'] = '提示',
  ['review.graph'] = '胜负曲线',
  ['review.engine'] = '引擎设置',
  ['review.result'] = '结果：{1}',
}
