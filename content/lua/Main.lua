-- Entry of the sample client: the host runs this file first and calls Main().
function Main()
  Vasquill.Util.Log('Main.lua started')
end
