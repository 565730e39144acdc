-- English. Keys and arguments as in zh.lua (a content test checks both tables have the same keys
-- and the same {n} arguments).
return {
  -- common forms
  ['result.black'] = 'Black',
  ['result.white'] = 'White',
  ['result.resign'] = '{1} wins by resignation',
  ['result.time'] = '{1} wins on time',
  ['result.forfeit'] = '{1} wins by forfeit',
  ['result.win'] = '{1} wins',
  ['result.margin'] = '{1} wins by {2}',
  ['result.draw'] = 'Draw',
  ['result.void'] = 'No result',

  ['date.day'] = '{2} {3}, {1}',
  ['date.months'] = 'Jan,Feb,Mar,Apr,May,Jun,Jul,Aug,Sep,Oct,Nov,Dec',

  -- dialogs
  ['dialog.ok'] = 'OK',
  ['dialog.cancel'] = 'Cancel',
  ['dialog.gotIt'] = 'OK',

  -- sign-in
  ['login.motto'] = 'Hand talk · Quiet retreat',
  ['login.title'] = 'Korvane Go',
  ['login.hint'] = 'A new name is registered; no password: guest',
  ['login.name'] = 'Player name',
  ['login.password'] = 'Password (optional)',
  ['login.remember'] = 'Remember me',
  ['login.signIn'] = 'Sign in',
  ['login.connecting'] = 'Connecting to the server…',
  ['login.enterName'] = 'Please enter a name',
  ['login.signingIn'] = 'Signing in…',

  -- settings
  ['settings.title'] = 'Settings',
  ['settings.music'] = 'Background music',
  ['settings.effects'] = 'Sound effects',
  ['settings.coords'] = 'Show coordinates',
  ['settings.language'] = 'Language',
  ['settings.chinese'] = '中文',
  ['settings.english'] = 'English',
  ['settings.done'] = 'Done',

  -- records
  ['records.title'] = 'Open a record',
  ['records.fromFile'] = 'From a file… (Ctrl+O)',
  ['records.recent'] = 'Opened recently',
  ['records.none'] = 'No records opened yet',
  ['records.done'] = 'Done',

  -- engine
  ['engine.title'] = 'Engine settings',
  ['engine.command'] = 'Engine command line (GTP):',
  ['engine.level'] = 'Strength:',
  ['engine.test'] = 'Test engine',
  ['engine.done'] = 'Done',
  ['engine.cannotStart'] = 'Cannot start: {1}',
  ['engine.testing'] = 'Testing {1} …',
  ['engine.noAnswer'] = 'The engine did not answer: {1}',
  ['engine.found'] = 'Found: {1} {2} (GTP works)',

  -- review
  ['review.keys'] = '← → move, ↑ ↓ variation, Home/End first/last, Ctrl+O open',
  ['review.numbers'] = 'Numbers',
  ['review.save'] = 'Save record',
  ['review.close'] = 'Back to lobby',
  ['review.commentHint'] = 'Click to comment on this move, Enter saves',
  ['review.delete'] = 'Delete variation',
  ['review.goto'] = 'Move no.',
  ['review.open'] = 'Open record',
  ['review.estimate'] = 'Estimate',
  ['review.hint'] = 'Hint',
  ['review.graph'] = 'Score graph',
  ['review.engine'] = 'Engine',
  ['review.result'] = 'Result: {1}',
}
