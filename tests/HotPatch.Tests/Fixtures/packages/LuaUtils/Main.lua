-- stub main script: the host calls these when present
function awake() end
function update(dt, udt) end
