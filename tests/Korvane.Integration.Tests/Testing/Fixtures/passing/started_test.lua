-- The run starts once the content's scripts have started.
Test.Case('the content has started', function()
  Assert.NotNil(Game, 'the content module Game')
  Auto.WaitFrames(2)
end)
