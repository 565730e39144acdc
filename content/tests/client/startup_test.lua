-- The client's start-up as a player sees it: the loading window gives way to the content's first screen.
Test.Case('the loading window gives way to the scripts', function()
  Auto.WaitUntil(function() return Brenmark.SceneObject.Find('loadingwinPanel') == nil end, 30, 'the loading window to close')
  Assert.NotNil(Game.package, 'the package number handed to the scripts')
  Assert.NotNil(Network, 'the network module')
end)
