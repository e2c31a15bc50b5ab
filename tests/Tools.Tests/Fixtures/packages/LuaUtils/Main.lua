-- shared entry script
function Update(dt) end
