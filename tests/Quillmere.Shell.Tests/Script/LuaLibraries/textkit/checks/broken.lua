-- A module with a syntax error, for the error text of require.
local M = {}
function M.f()
  return 1 +
end
return M
