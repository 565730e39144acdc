-- One case of each outcome the report tells apart.
Test.Case('a passing case', function()
  Assert.Equal(4, 2 + 2)
end)

Test.Case('a failing case', function()
  Assert.Equal('黑', '白', 'colour')
end)

Test.Case('an erroring case', function()
  local missing = nil
  return missing.field
end)
