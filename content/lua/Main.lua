-- Entry of the sample client: the host runs this file first and calls Main().
function Main()
  Vasquill.Util.Log('Main.lua started')
  -- LuaJIT's compiler places machine code near its library; inside the .NET process that space is
  -- often taken, and compiled loops (record parsing, the rules' searches) were seen to crash the
  -- process. The client spends its time in host calls, so the interpreter costs it little.
  if type(jit) == 'table' and jit.off then
    jit.off()
    jit.flush()
  end
end
