-- The host's own messages that reach players (the engine's and the record files' failures), as the host
-- writes them (in Chinese), with the key of their words in the tables; the captures are the key's {1},
-- {2}... In Chinese they show as the host wrote them. The first pattern that matches wins.
return {
  { '^没有设置引擎的命令行$', 'host.noCommand' },
  { '^找不到引擎程序“(.-)”$', 'host.noProgram' },
  { '^引擎没有启动：(.*)$', 'host.notStarted' },
  { '^引擎启动不了（(.-)）：(.*)$', 'host.cannotStart' },
  { '^引擎已经停了$', 'host.stopped' },
  { '^引擎已经退出，命令发不出去：(.*)$', 'host.exitedBeforeCommand' },
  { '^引擎 ([%d.]+) 秒没有回答“(.-)”，已经停掉了$', 'host.timeout' },
  { '^引擎退出了（退出码 (%-?%d+)）：(.*)$', 'host.exitedCodeWhy' },
  { '^引擎退出了（退出码 (%-?%d+)）$', 'host.exitedCode' },
  { '^引擎退出了：(.*)$', 'host.exitedWhy' },
  { '^引擎退出了$', 'host.exited' },
  { '^引擎命令行里的引号没有配对$', 'host.badQuotes' },
  { '^这台电脑上没有可用的文件对话框$', 'host.noFileDialog' },
  { '^没有文件名$', 'host.noFileName' },
  { '^文件名不对：(.*)$', 'host.badFileName' },
  { '^这是一个文件夹，不是棋谱：(.*)$', 'host.folder' },
  { '^文件不存在：(.*)$', 'host.noFile' },
  { '^文件太大（(%d+) MB），不像是棋谱：(.*)$', 'host.tooBig' },
}
