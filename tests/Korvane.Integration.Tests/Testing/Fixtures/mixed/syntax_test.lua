Test.Case('unfinished', function()
