-- Word wrapping for textkit.
local function wrap(s, width)
  assert(type(width) == "number" and width > 0, "width must be a positive number")
  local lines, line = {}, ""
  for word in s:gmatch("%S+") do
    if #line > 0 and #line + 1 + #word > width then
      lines[#lines + 1] = line
      line = word
    else
      line = #line > 0 and (line .. " " .. word) or word
    end
  end
  if #line > 0 then lines[#lines + 1] = line end
  return lines
end

return wrap
